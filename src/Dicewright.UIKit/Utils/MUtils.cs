using System.Text;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Engine;
using Microsoft.Xna.Framework;

namespace Dicewright.UIKit.Utils;

/// <summary>Small helpers the screens share: layout insets, suffixes, colours, ranges, arrays and player lists.</summary>
public static class MUtils
{
    /// <summary>The tag of the canvas every screen is built under.</summary>
    public const string mainCanvasTag = "MainCanvas";

    /// <summary>The address of the game's store page (sharing and rating); a deployment setting.</summary>
    public static string appUrl = "https://dicewright.example/store";

    /// <summary>A desktop window has no notch or rounded corners cutting into it.</summary>
    public static bool hasNotch() => false;

    /// <summary>Layout units the top bars move down by on a notched screen; 0 on the desktop.</summary>
    public static int notchTopSpace() => hasNotch() ? 55 : 0;

    /// <summary>Layout units the bottom bars move up by on a notched screen; 0 on the desktop.</summary>
    public static int notchBottomSpace() => hasNotch() ? 40 : 0;

    /// <summary>"" for one, "s" otherwise.</summary>
    public static string suffixForQuantity(long quantity) => quantity == 1 ? "" : "s";

    /// <summary>"" for one, <paramref name="str"/> otherwise.</summary>
    public static string suffixForQuantity(string str, long quantity) => quantity == 1 ? "" : str;

    public static Rgba colorWithAlpha(Rgba color, float a) => color.withAlpha(a);

    /// <summary>Red, green and blue times <paramref name="m"/>; alpha kept.</summary>
    public static Rgba multiplied(Rgba color, float m) => new(color.r * m, color.g * m, color.b * m, color.a);

    /// <summary>True when every component of <paramref name="pos"/> lies within <paramref name="ofPos"/> ± <paramref name="radius"/>, bounds included.</summary>
    public static bool isInRange(Vector3 pos, Vector3 ofPos, float radius)
        => MathF.Abs(pos.X - ofPos.X) <= radius && MathF.Abs(pos.Y - ofPos.Y) <= radius && MathF.Abs(pos.Z - ofPos.Z) <= radius;

    /// <summary>The same test on the four channels of two colours.</summary>
    public static bool isInRange(Rgba a, Rgba b, float radius)
        => MathF.Abs(a.r - b.r) <= radius && MathF.Abs(a.g - b.g) <= radius && MathF.Abs(a.b - b.b) <= radius && MathF.Abs(a.a - b.a) <= radius;

    /// <summary>A new array: <paramref name="arr0"/> then <paramref name="arr1"/>.</summary>
    public static T[] merge<T>(T[] arr0, T[] arr1)
    {
        var result = new T[arr0.Length + arr1.Length];
        arr0.CopyTo(result, 0);
        arr1.CopyTo(result, arr0.Length);
        return result;
    }

    /// <summary>Logs "(" + each element followed by " | " + ")".</summary>
    public static void log<T>(IEnumerable<T> array, IGameLog? to = null)
    {
        var sb = new StringBuilder("(");
        foreach (var e in array)
            sb.Append(e).Append(" | ");
        sb.Append(')');
        (to ?? GameLog.Current).Log(sb.ToString());
    }

    /// <summary>The node tagged "MainCanvas", or null.</summary>
    public static Node? getMainCanvas(World world) => world.findWithTag(mainCanvasTag);

    /// <summary>The rotation that turns seat colour <paramref name="index"/> to the player's side of the board, degrees.</summary>
    public static float angleOffset(int index) => (4 - index) * 90f;

    public static bool listContainsUUID(IEnumerable<PlayerInfo> infos, string uuid) => infos.Any(i => i.uuid == uuid);

    /// <summary>Removes the first record named <paramref name="uuid"/>; true when one was removed.</summary>
    public static bool removeUUIDFromList(List<PlayerInfo> infos, string uuid)
    {
        var at = infos.FindIndex(i => i.uuid == uuid);
        if (at < 0)
            return false;
        infos.RemoveAt(at);
        return true;
    }

    /// <summary>Moves the first record named <paramref name="uuid"/> to the end of <paramref name="toList"/>; true when one was moved.</summary>
    public static bool transferUUIDFromList(List<PlayerInfo> fromList, List<PlayerInfo> toList, string uuid)
    {
        var at = fromList.FindIndex(i => i.uuid == uuid);
        if (at < 0)
            return false;
        var info = fromList[at];
        fromList.RemoveAt(at);
        toList.Add(info);
        return true;
    }
}
