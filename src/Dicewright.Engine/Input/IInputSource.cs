namespace Dicewright.Engine.Input;

/// <summary>Where a frame's input comes from: the window's mouse and keyboard, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the input of the frame that begins now.</summary>
    void poll(InputFrame frame);
}
