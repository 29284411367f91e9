using Dicewright.Core.Platform;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Sprites;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// The die: it grows and tumbles, shrinks back, shows the rolled face for a moment and then hands
/// the number to its <see cref="Delegate"/>; it fades to the colour of the team whose turn it is and
/// sparkles while a boost runs.
/// </summary>
internal sealed class Die : Component, IDieUI
{
    /// <summary>The tilt each face is shown with when it lands (a flat picture has no 3-D turn; a small tilt keeps it lively).</summary>
    public float[] rotations = [0, -6, 4, -3, 5, -4];
    public float scaleIncrease = 0.3f;
    public float animationTime = 0.5f;
    public float waitTime = 0.5f;
    public float fadeSpeed = 2f;
    public float speed = 300f;
    public bool isGameDice;
    public IDieDelegate? Delegate;

    public int animPhase;
    public float timeSinceAnimation;
    public Vector3 startScale = Vector3.One;
    public Vector3 finalScale = new(1.3f, 1.3f, 1.3f);
    public Rgba color = Rgba.white;
    public int num = 6;

    /// <summary>The face picture.</summary>
    public SpriteRenderer rend = null!;

    /// <summary>The tinted disc under the die that carries the team colour.</summary>
    public SpriteRenderer? backing;

    /// <summary>The boost sparkle (node "DieEffect").</summary>
    public ParticleEmitter? system;

    public Sprite[] faces = [];
    public Sprite[] tumbleFrames = [];

    private bool scalesKnown;
    private float tumbleClock;
    private int tumbleFrame;

    public bool animating { get; private set; }

    protected override void awake()
    {
        rend ??= node.getComponent<SpriteRenderer>()!;
        rememberScale();
    }

    private void rememberScale()
    {
        if (scalesKnown)
            return;
        scalesKnown = true;
        startScale = node.localScale;
        finalScale = startScale + new Vector3(scaleIncrease, scaleIncrease, scaleIncrease);
    }

    /// <summary>Starts a roll of <paramref name="n"/>; a roll still running is delivered first.</summary>
    public void roll(int n)
    {
        rememberScale();
        if (animating)
            completeRollNow();
        num = n;
        animPhase = 0;
        timeSinceAnimation = 0;
        animating = true;
    }

    public void completeRollNow()
    {
        if (!animating)
            return;
        cancelRoll();
        Delegate?.didRoll(num);
    }

    /// <summary>Stops without delivering: the die shows the face of <see cref="num"/> at rest.</summary>
    public void cancelRoll()
    {
        if (!animating)
            return;
        animating = false;
        showFace();
        node.localScale = startScale;
    }

    public void changeColor(Rgba c) => color = c;

    public void showBoost()
    {
        if (system is null)
            return;
        system.node.setActive(true);
        system.loop = true;
        system.play();
    }

    public void hideBoost()
    {
        if (system is null)
            return;
        system.stop();
    }

    /// <summary>Moves the die and its effect to the x-y of <paramref name="pos"/>, each keeping its own depth.</summary>
    public void setPosition(Vector3 pos)
    {
        node.position = new Vector3(pos.X, pos.Y, node.position.Z);
        if (system is not null && system.node.parent != node)
            system.node.position = new Vector3(pos.X, pos.Y, system.node.position.Z);
    }

    private void showFace()
    {
        if (faces.Length == 6)
            rend.sprite = faces[num - 1];
        node.localRotation = rotations[(num - 1) % rotations.Length];
    }

    protected override void update() => step(clock.deltaTime);

    /// <summary>One frame of the die: the colour fade and the roll.</summary>
    public void step(float dt)
    {
        if (backing is not null)
            backing.color = Rgba.lerp(backing.color, color, Math.Clamp(fadeSpeed * dt, 0, 1));
        if (!animating)
            return;
        timeSinceAnimation += dt;
        switch (animPhase)
        {
            case 0:
                node.localScale = moveTowards(node.localScale, finalScale, 10 * dt);
                spin(dt);
                if (timeSinceAnimation >= animationTime)
                    animPhase = 1;
                break;
            case 1:
                if (node.localScale == startScale)
                {
                    showFace();
                    animPhase = 2;
                }
                else
                {
                    node.localScale = moveTowards(node.localScale, startScale, 10 * dt);
                    spin(dt);
                }
                break;
            default:
                if (timeSinceAnimation >= animationTime + waitTime)
                {
                    animating = false;
                    Delegate?.didRoll(num);
                }
                break;
        }
    }

    private void spin(float dt)
    {
        node.localRotation += speed * dt;
        tumbleClock += dt;
        if (tumbleClock < 0.06f)
            return;
        tumbleClock = 0;
        tumbleFrame++;
        // Tumbling pictures and random faces alternate, so the die seems to turn over.
        if (tumbleFrames.Length > 0 && tumbleFrame % 2 == 0)
            rend.sprite = tumbleFrames[(tumbleFrame / 2) % tumbleFrames.Length];
        else if (faces.Length == 6)
            rend.sprite = faces[(tumbleFrame * 5 + num) % 6];
    }

    private static Vector3 moveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var d = to - from;
        var len = d.Length();
        return len <= maxDelta || len == 0 ? to : from + (d / len * maxDelta);
    }
}
