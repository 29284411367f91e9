/*
 * Draws and animates one pawn for the match rules. TeamUI assigns logic and team and calls setup;
 * move then starts a coroutine that queues tweens on the node and, once they have run out,
 * finishMove reports back through logic.completeMove. Figures on one square are laid out by
 * setPositionsForPawns, which calls shrink, and rescale undoes it; hasShrunk remembers which of
 * the two came last. The node carries place, shared-square size and flip, while bodyT carries the
 * size pulse of a move. After onExit logic is null, and most methods that would need it return
 * early.
 */
using System.Collections;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Engine;
using Dicewright.Engine.Sprites;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// The figure of one pawn on the board: it stands in its yard or on its square, walks square by
/// square and hops over occupied squares, runs home when killed, shares a square with others at a
/// smaller size, glows while it can move and carries its shield.
/// </summary>
internal sealed class PawnUI : Component, IPawnUI
{
    public const float flashSpeed = 3f;
    public const float rotationSpeed = 150f;
    /// <summary>
    /// Depth stored with yard positions; the depth a figure is placed at is worked out again by
    /// getZ.
    /// </summary>
    public const float playerZ = -2f;
    public const float colorMultiplyer = 0.6f;
    /// <summary>
    /// Values of totalSteps, counted along the pawn's own path, on which completed plays the
    /// SafeSpot sound.
    /// </summary>
    public static readonly int[] soundSquares = [0, 8, 13, 21, 26, 34, 39, 47, 51];

    public float movementSpeed = 9f;
    public float durationForScale = 0.1f;

    /// <summary>
    /// Null before a match is bound and after onExit; setup and the move methods need it set.
    /// </summary>
    public PawnLogic? logic;
    public BoardUI board = null!;
    public TeamUI team = null!;
    public Vector3 initialPosition;
    public Vector3 startPosition;
    public Node bodyT = null!;
    public SpriteRenderer mainRenderer = null!;
    public SpriteRenderer bgRenderer = null!;
    public SpriteRenderer shieldRenderer = null!;
    public TextMesh shieldText = null!;
    public SpriteRenderer glowRenderer = null!;
    /// <summary>
    /// True once shrink has laid the figure out, even for a lone pawn at scale 1, so it means
    /// "placed by the grid" rather than "smaller".
    /// </summary>
    public bool hasShrunk;
    public Dicewright.Engine.Assets.Sprite[] pawnSprites = [];
    public Rgba myColor = Rgba.white;
    public Rgba myColorDarkened = Rgba.white;
    public Rgba glowColor = new(1f, 0.97f, 0.7f, 0.95f);
    public Rgba shieldColor0 = new(0.55f, 0.85f, 1f, 0.55f);
    public Rgba shieldColor1 = new(0.55f, 0.85f, 1f, 0.85f);

    /// <summary>True while the move routine runs (from the start of a walk until its completion is reported).</summary>
    public bool walking { get; private set; }

    private Tweens tweens => board.tweens;

    /// <summary>
    /// Depth follows height on the board: y = -7 gives -2, y = 0 gives -1.5 and y = 7 gives -1.
    /// Flipped, the range is mirrored, so y = -7 gives -1 and y = 7 gives -2.
    /// </summary>
    public static float getZ(float y, bool flipped = false)
    {
        var z = ((y + 7f) / 14f) - 2f;
        return flipped ? -3f - z : z;
    }

    private static System.Numerics.Vector3 numeric(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Needs logic and team set first, with the team's ludoColor already chosen. It links the pawn
    /// to this figure and sets the colours, but does not place the node.
    /// </summary>
    public void setup(Vector3 initial, Vector3 start)
    {
        logic!.ui = this;
        initialPosition = new Vector3(initial.X, initial.Y, playerZ);
        startPosition = start;
        bodyT.localScale = Vector3.One;
        myColor = team.ludoColor.pawnColor;
        bgRenderer.color = myColor.scaledRgb(0.8f);
        mainRenderer.color = Rgba.white;
        if (pawnSprites.Length == 4)
            mainRenderer.sprite = pawnSprites[team.ludoColor.index];
        myColorDarkened = myColor.scaledRgb(colorMultiplyer);
        // Starts with the glow's own colour at zero alpha, so the fade in update changes nothing
        // but the alpha.
        glowRenderer.color = glowColor.withAlpha(0);
        // A continued match brings its shields back with the pawns.
        if (logic.isShielded)
            showShield();
        else
            hideShield();
    }

    /// <summary>
    /// Where the rules say the figure belongs, whatever its tweens are doing: the yard spot while
    /// totalSteps is negative, otherwise the centre of its square.
    /// </summary>
    public Vector3 expectedPosition()
    {
        var l = logic!;
        if (l.totalSteps < 0)
            return new Vector3(initialPosition.X, initialPosition.Y, getZ(initialPosition.Y));
        var p = DirectionInstruction.positionFor(l.totalSteps, numeric(startPosition), l.team.index);
        return new Vector3(p.X, p.Y, getZ(p.Y));
    }

    /// <summary>
    /// A flip is a negative Y scale, and flipRoutine reads that sign to learn which way the figure
    /// stands.
    /// </summary>
    public Vector3 expectedScale() => shouldBeFlipped() ? new Vector3(1, -1, 1) : Vector3.One;

    public bool shouldBeFlipped() => board.isFlipped();

    /// <summary>One waypoint per square passed, from square 0 (<paramref name="absolute"/>) or from the pawn's square.</summary>
    public List<Vector3> movementsFor(int steps, bool absolute)
    {
        var l = logic!;
        var list = new List<Vector3>(Math.Abs(steps));
        var from = absolute ? 0 : l.totalSteps;
        var sign = Math.Sign(steps);
        for (var k = 0; k < Math.Abs(steps); k++)
        {
            // From square 10 with 3 steps this gives squares 11, 12 and 13; negative steps count
            // downwards, and zero steps leave the list empty.
            var p = DirectionInstruction.positionFor(from + (sign * (k + 1)), numeric(startPosition), l.team.index);
            list.Add(new Vector3(p.X, p.Y, getZ(p.Y)));
        }
        return list;
    }

    /// <summary>
    /// Snaps the figure to the state of the rules, cutting off any walk.
    /// </summary>
    public void setPosition()
    {
        stopAllRoutines();
        walking = false;
        // Finished before the node is placed, so no leftover tween drags it away afterwards.
        // Completing those on bodyT can also run a waiting finishMove.
        tweens.completeAllFor(node);
        tweens.completeAllFor(bodyT);
        if (logic is null)
            return;
        node.localPosition = expectedPosition();
        node.localScale = expectedScale();
        hasShrunk = false;
        // On a shared square the whole group is laid out again, not just this figure.
        var here = logic.pawnsAtPosition();
        if (here.Count > 1 && logic.totalSteps >= 0)
            setPositionsForPawns(here, false);
    }

    public void move(int steps)
    {
        walking = true;
        startRoutine(moveRoutine(steps));
    }

    /// <summary>
    /// Walks a pawn that is on the path, or slides one out of the yard. The early exits clear
    /// walking but do not call completeMove; a move that runs through ends in finishMove.
    /// </summary>
    private IEnumerator moveRoutine(int steps)
    {
        var l = logic!;
        if (l.isAtEnd())
        {
            walking = false;
            yield break;
        }
        board.playSfx("PawnMovment");
        l.team.Log(l.index + " anim count = " + tweens.countFor(node));
        if (l.totalSteps >= 0)
        {
            Vector3 trailStart;
            if (hasShrunk)
            {
                // This figure returns to full size and those left behind close up without it. The
                // trail starts from the square's centre, because the node itself is still
                // off-centre while that tween runs.
                rescale(true);
                regroupOthers(true);
                trailStart = expectedPosition();
            }
            else
            {
                trailStart = node.localPosition;
            }
            var points = movementsFor(steps, false);
            if (points.Count == 0)
            {
                l.team.Log("vector count 0 for index " + l.index);
                yield return null;
                setPosition();
                yield break;
            }
            makeDot(trailStart);
            // Read before the wait, so the occupancy test below counts from the same square as the
            // waypoints.
            var baseSquare = l.totalSteps;
            var teamIndex = l.team.index;
            var logicBoard = l.team.board;
            tweens.scale(bodyT, new Vector3(1.3f, 1.3f, 1.3f), 0.1f, null, 0.2f);
            yield return Wait.seconds(0.2f);
            var hop = false;
            for (var k = 0; k < points.Count; k++)
            {
                var last = k == points.Count - 1;
                // An occupied square gets no stop of its own, and the next free one is reached in
                // a hop. From square 10 with 4 steps and square 12 taken, the stops are 11, 13
                // (hop) and 14. The last square is never skipped, so the figure lands on its
                // target even when that is occupied.
                if (!last && logicBoard.pawnsAtPosition(baseSquare + k + 1, teamIndex).Count > 0)
                {
                    hop = true;
                    continue;
                }
                // Declared inside the loop so that each callback keeps its own waypoint for the
                // dot.
                var at = points[k];
                Action? done = last ? null : () => makeDot(at);
                tweens.moveWithSpeed(node, at, movementSpeed, done, hop ? MathF.PI : 0);
                hop = false;
            }
            // The body settles after the node's queue is empty, and finishMove hangs on that last
            // tween, so the rules hear of the move after the figure has arrived.
            while (tweens.countFor(node) > 0)
                yield return Wait.seconds(0.1f);
            tweens.scale(bodyT, Vector3.One, 0.1f, finishMove);
        }
        else
        {
            // A pawn in the yard comes out on a 6; any other number ends the routine here.
            if (steps != 6)
            {
                walking = false;
                yield break;
            }
            tweens.scale(bodyT, new Vector3(1.4f, 1.4f, 1.4f), 0.1f, null, 0.3f);
            yield return Wait.seconds(0.2f);
            tweens.moveWithSpeed(node, new Vector3(startPosition.X, startPosition.Y, getZ(startPosition.Y)), movementSpeed * 2);
            yield return Wait.seconds(0.1f);
            // The move is reported once the figure stands on its square: the regrouping that
            // follows lays the square out from there, not from a point of the slide.
            while (tweens.countFor(node) > 0)
                yield return Wait.seconds(0.1f);
            tweens.scale(bodyT, Vector3.One, 0.2f, finishMove);
        }
    }

    /// <summary>
    /// walking is cleared first, so whatever completeMove sets off already sees this figure at
    /// rest.
    /// </summary>
    private void finishMove()
    {
        walking = false;
        logic?.completeMove();
    }

    /// <summary>
    /// Lays out the pawns that stay when this one leaves the square: a single one goes back to full
    /// size, several get a new grid.
    /// </summary>
    private void regroupOthers(bool animated)
    {
        var others = logic!.pawnsAtPosition();
        others.Remove(logic);
        if (others.Count == 1)
            (others[0].ui as PawnUI)?.rescale(animated);
        else if (others.Count > 1)
            setPositionsForPawns(others, animated);
    }

    /// <summary>
    /// The way back is built from logic.totalSteps, so that must still hold the square being left
    /// when this is called.
    /// </summary>
    public void reset(bool animated)
    {
        if (hasShrunk)
            rescale(false);
        if (!animated || logic is null)
        {
            node.localPosition = initialPosition with { Z = getZ(initialPosition.Y) };
            return;
        }
        board.playSfx("KillSound");
        var points = movementsFor(logic.totalSteps, true);
        // Queued in reverse: from square 3 the figure passes 3, 2 and 1, then runs on to its yard
        // spot.
        for (var i = points.Count - 1; i >= 0; i--)
            tweens.moveWithSpeed(node, points[i], movementSpeed * 4);
        tweens.moveWithSpeed(node, initialPosition with { Z = getZ(initialPosition.Y) }, movementSpeed * 4);
    }

    /// <summary>
    /// Lays out the pawns sharing the square after a move, then handles arrival at the end, where
    /// the shield is hidden.
    /// </summary>
    public void completed(IReadOnlyList<PawnLogic> pawnsToKeep)
    {
        var l = logic;
        if (l is null)
            return;
        if (Array.IndexOf(soundSquares, l.totalSteps) >= 0)
            board.playSfx("SafeSpot");
        setPositionsForPawns(pawnsToKeep, true);
        if (l.isAtEnd())
        {
            if (l.team.index == 0 || l.team.board.gameType == GameType.Local)
                board.playSfx("PawnReachHome");
            hideShield();
        }
    }

    /// <summary>Lays out the pawns of one square: a ⌈√c⌉ grid of smaller figures, two pawns on a diagonal.</summary>
    public static void setPositionsForPawns(IReadOnlyList<PawnLogic> players, bool animated)
    {
        var c = players.Count;
        if (c == 0)
            return;
        // Three pawns give n = 2 and s = 0.5, with offsets of -0.25 and 0.25; five give n = 3 and
        // offsets of -1/3, 0 and 1/3. One pawn gets full size and no offset.
        var n = (int)MathF.Ceiling(MathF.Sqrt(c));
        var s = 1f / n;
        var scale = new Vector3(s, s, 1);
        // The grid would put two pawns in the same column, both at x = -0.25, so they are set on
        // the diagonal instead.
        if (c == 2)
        {
            (players[0].ui as PawnUI)?.shrink(scale, new Vector2(-s / 2, -s / 2), animated);
            (players[1].ui as PawnUI)?.shrink(scale, new Vector2(s / 2, s / 2), animated);
            return;
        }
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                var k = (i * n) + j;
                if (k >= c)
                    return;
                var offset = new Vector2((s / 2) + (s * (i - (n / 2f))), (s / 2) + (s * (j - (n / 2f))));
                (players[k].ui as PawnUI)?.shrink(scale, offset, animated);
            }
        }
    }

    /// <summary>
    /// Offset is in board units from the square's centre, and the depth is taken from the shifted
    /// height.
    /// </summary>
    public void shrink(Vector3 scale, Vector2 offset, bool animated)
    {
        if (hasShrunk)
            rescale(false);
        // The square's own spot, so a figure still on its way is laid out where it is going.
        var at = logic is not null ? expectedPosition() : node.localPosition;
        var target = new Vector3(at.X + offset.X, at.Y + offset.Y, getZ(at.Y + offset.Y));
        if (shouldBeFlipped())
        {
            scale = new Vector3(scale.X, -MathF.Abs(scale.Y), scale.Z);
            // Same mirroring as getZ's flipped case: -3 minus the depth, so -2 becomes -1.
            target = target with { Z = 1 - target.Z - 4 };
        }
        if (animated)
        {
            tweens.move(node, target, durationForScale);
            tweens.scale(node, scale, durationForScale);
        }
        else
        {
            node.localScale = scale;
            node.localPosition = target;
        }
        hasShrunk = true;
    }

    public void rescale(bool animated)
    {
        if (logic is null)
            return;
        if (animated)
        {
            tweens.scale(node, expectedScale(), durationForScale);
            tweens.move(node, expectedPosition(), durationForScale);
        }
        else
        {
            node.localScale = expectedScale();
            node.localPosition = expectedPosition();
        }
        hasShrunk = false;
    }

    /// <summary>
    /// Takes this figure out of a shared layout: it goes to full size and the others regroup
    /// without it.
    /// </summary>
    public void rescaleAllAtPosition(bool animated)
    {
        if (!hasShrunk)
            return;
        rescale(animated);
        regroupOthers(animated);
    }

    public void setOrientation() => startRoutine(flipRoutine());

    private IEnumerator flipRoutine()
    {
        // Waits for running moves, then reads the board's orientation, so the latest state counts.
        // If the scale's sign already matches, nothing happens, which makes repeated calls
        // harmless.
        while (tweens.countFor(node) > 0)
            yield return Wait.seconds(0.1f);
        var flipped = shouldBeFlipped();
        var negative = node.localScale.Y < 0;
        if (negative == flipped)
            yield break;
        var p = node.localPosition;
        // Turning over mirrors the current depth; turning back works it out afresh from the
        // height.
        var z = flipped ? -3 - p.Z : getZ(p.Y);
        tweens.move(node, new Vector3(p.X, p.Y, z), durationForScale);
        var sc = node.localScale;
        tweens.scale(node, new Vector3(sc.X, flipped ? -MathF.Abs(sc.Y) : MathF.Abs(sc.Y), sc.Z), durationForScale);
    }

    private void makeDot(Vector3 pos)
    {
        if (logic is null)
            return;
        // Hung on the figure's parent, so the dot stays behind when the figure walks on.
        board.spawnDot(node.parent!, new Vector3(pos.X, pos.Y, 0), team.ludoColor.pawnColor);
    }

    public void showShield()
    {
        shieldRenderer.node.setActive(true);
        refreshShield();
    }

    /// <summary>
    /// With no chances left the number is blank, but the shield itself stays until hideShield.
    /// </summary>
    public void refreshShield()
    {
        var n = logic?.shieldChances ?? 0;
        shieldText.text = n > 0 ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }

    public void hideShield() => shieldRenderer.node.setActive(false);

    public void showZap() => board.spawnZap(node.position);

    /// <summary>
    /// Dims the backing from 0.8 to 0.6 of the pawn colour; setup brightens it again.
    /// </summary>
    public void showEnd() => bgRenderer.color = myColorDarkened;

    public void onExit()
    {
        // A running moveRoutine holds its own reference to the pawn, so clearing logic would not
        // stop it.
        stopAllRoutines();
        walking = false;
        // Unbound first, so finishing the queued tweens reports no move to a match that is gone.
        logic = null;
        tweens.completeAllFor(node);
        tweens.completeAllFor(bodyT);
        node.localScale = Vector3.One;
        hasShrunk = false;
        hideShield();
        node.setActive(false);
    }

    protected override void update()
    {
        var l = logic;
        if (l is null)
            return;
        var dt = clock.deltaTime;
        // The share of the remaining difference covered this frame, about 0.05 at 60 frames a
        // second; the clamp keeps a long frame from overshooting.
        var f = Math.Clamp(dt * flashSpeed, 0, 1);
        // Glows on the team's turn with a number to play, and fades for all its pawns while one of
        // them walks.
        if (l.canMove() && l.team.board.current == l.team.index && l.team.currentNum > 0 && !anyWalking(l.team))
        {
            glowRenderer.color = Rgba.lerp(glowRenderer.color, glowColor, f);
            glowRenderer.node.localRotation -= rotationSpeed * dt;
        }
        else
        {
            glowRenderer.color = Rgba.lerp(glowRenderer.color, glowColor.withAlpha(0), f);
        }
        if (l.shieldChances > 0)
        {
            // A triangle wave that rises and falls in two thirds of a second: t = 0.5 and t = 1.5
            // both give 0.5.
            var t = (float)(clock.time * 3 % 2);
            var tri = t <= 1 ? t : 2 - t;
            shieldRenderer.color = Rgba.lerp(shieldColor0, shieldColor1, tri);
        }
    }

    private static bool anyWalking(TeamLogic team)
    {
        foreach (var p in team.pawns)
        {
            if (p.ui is PawnUI { walking: true })
                return true;
        }
        return false;
    }
}
