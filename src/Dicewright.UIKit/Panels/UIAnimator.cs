using Dicewright.Engine;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Animation;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.UIKit.Panels;

/// <summary>
/// Opens and closes one panel with its parts' enter and leave animations, keeps the list of open
/// panels the back key closes, and asks for the banner advert while the panel is open. The back key
/// closes only the frontmost open panel, one layer per press.
/// </summary>
public sealed class UIAnimator : Component, IBackHandler
{
    /// <summary>Open panels that close on the back key or a tap outside.</summary>
    public static readonly List<UIAnimator> openAnimators = [];

    /// <summary>The bounce of slides, in scene units (see <see cref="sceneUnit"/>).</summary>
    public const float mBounceFactor = 1.1f;

    /// <summary>The bounce of scale-ups, in scale units.</summary>
    public const float sBounceFactor = 0.4f;

    /// <summary>
    /// Canvas units per scene unit: the screens were laid out for a camera ten scene units high,
    /// so a bounce of 1.1 is a tenth of the canvas height times 1.1.
    /// </summary>
    public float sceneUnit => screenSizeScaled.Y / 10f;

    public List<UIAnimation> animations = [];
    public string screenName = "";
    public float duration = 1f;
    public bool showBannerAd = true;
    public bool animationOnStart;
    public bool destroyOnClose;
    public bool pressAnywhereToClose = true;

    public Action? willOpenCallback;
    public Action? didFinishClosing;

    /// <summary>
    /// What the back key does to an open panel that does not close on it; true when it took the key.
    /// Without one the key goes on to the layer behind.
    /// </summary>
    public Func<bool>? backAction;

    public bool setOPs;
    public int animationsClosed;
    public bool closing;
    public float canvasScale = 0.1f;
    public Vector2 screenSizeScaled = Vector2.One;

    private Vector3 screenCentre;

    /// <summary>Adds a part to animate.</summary>
    public UIAnimation add(Node part, UIAnimationType type, float seconds = 0)
    {
        var a = new UIAnimation { transform = part.rect ?? part.addComponent<RectTransform>(), animation = type, duration = seconds };
        animations.Add(a);
        return a;
    }

    protected override void awake() => readCanvas();

    private void readCanvas()
    {
        var canvas = MUtils.getMainCanvas(world);
        if (canvas == null)
            return;
        canvasScale = MathF.Abs(canvas.localScale.X);
        var size = canvas.rect?.size ?? world.screen.designSize;
        if (size.X <= 0 || size.Y <= 0)
            size = world.screen.designSize;
        screenSizeScaled = size * canvasScale;
        screenCentre = canvas.position;
    }

    private bool begun;

    protected override void start() => begin();

    /// <summary>
    /// Does the first-frame work now (rest values, the close button, the enter animations when
    /// <see cref="animationOnStart"/>), so a panel made mid-frame never shows a frame at rest first.
    /// </summary>
    public void begin()
    {
        if (begun)
            return;
        begun = true;
        recordRestValues();
        if (pressAnywhereToClose)
            addCloseButton();
        if (animationOnStart)
        {
            if (pressAnywhereToClose && !openAnimators.Contains(this))
                openAnimators.Add(this);
            animate(false);
        }
    }

    /// <summary>The back key, when this panel is the frontmost layer that wants it: a closable panel closes.</summary>
    public bool onBack()
    {
        // A panel on its way out is no longer a layer: the next press belongs to the one behind.
        if (isDestroyed || !node.activeInHierarchy || closing)
            return false;
        if (pressAnywhereToClose)
        {
            close();
            return true;
        }
        return backAction?.Invoke() ?? false;
    }

    protected override void onDestroy() => openAnimators.Remove(this);

    private void addCloseButton()
    {
        if (node.findChild("CloseButton") != null)
            return;
        var b = node.createUIChild("CloseButton");
        b.rect!.stretch();
        b.setAsFirstSibling();
        var img = b.addComponent<Image>();
        img.color = Rgba.clear;
        var button = b.addComponent<Button>();
        button.normalColor = button.highlightedColor = button.pressedColor = Rgba.white;
        button.onClick.add(close);
    }

    private void recordRestValues()
    {
        if (setOPs)
            return;
        setOPs = true;
        readCanvas();
        foreach (var a in animations)
        {
            a.originalPosition = a.node.position;
            a.originalScale = a.node.localScale;
            a.originalColor = a.node.getComponent<Graphic>()?.color ?? Rgba.white;
        }
    }

    /// <summary>Shows the panel and plays its enter animations.</summary>
    public void open()
    {
        if (pressAnywhereToClose && !openAnimators.Contains(this))
            openAnimators.Add(this);
        if (screenName.Length > 0)
            UIKitHost.current.logScreen(screenName);
        node.setActive(true);
        closing = false;
        animationsClosed = 0;
        recordRestValues();
        animate(false);
        willOpenCallback?.Invoke();
        if (showBannerAd)
            UIKitHost.current.showBanner(() => !isDestroyed && node.activeInHierarchy && !closing);
    }

    /// <summary>Plays the leave animations; the panel is hidden (or destroyed) when the last one ends.</summary>
    public void close()
    {
        if (isDestroyed || !node.activeInHierarchy || closing)
            return;
        if (pressAnywhereToClose)
        {
            openAnimators.Remove(this);
            UIKitHost.current.logScreen("main");
        }
        closing = true;
        animate(true);
        if (showBannerAd)
            UIKitHost.current.hideBanner();
    }

    public bool isClosing() => closing;

    /// <summary>Plays every part's enter (or, with <paramref name="reverse"/>, leave) animation at once.</summary>
    public void animate(bool reverse)
    {
        foreach (var a in animations)
            animate(a, reverse);
    }

    public void animate(UIAnimation animation, bool reverse)
    {
        var c = AnimationController.ensure(world);
        var d = animation.duration > 0 ? animation.duration : duration;
        var part = animation.node;
        // Only leave animations count towards closing; an enter animation still running when the
        // panel is closed must not end the closing early.
        AnimationCompletion done = reverse ? completed : static () => { };
        switch (animation.animation)
        {
            case UIAnimationType.FromLeft:
            case UIAnimationType.FromRight:
            case UIAnimationType.FromTop:
            case UIAnimationType.FromBottom:
                var off = offScreenPoint(animation);
                if (reverse)
                {
                    c.addMovementAnimationFor(part, off, d, done, 0, mBounceFactor * sceneUnit);
                }
                else
                {
                    part.position = off;
                    c.addMovementAnimationFor(part, animation.originalPosition, d, done, 0, -mBounceFactor * sceneUnit);
                }
                break;
            case UIAnimationType.ScaleUp:
                if (reverse)
                {
                    c.addScaleAnimationFor(part, Vector3.Zero, d, done, -sBounceFactor);
                }
                else
                {
                    part.localScale = Vector3.Zero;
                    c.addScaleAnimationFor(part, animation.originalScale, d, done, sBounceFactor);
                }
                break;
            case UIAnimationType.FadeIn:
                var g = part.getComponent<Graphic>();
                if (g == null)
                {
                    if (reverse)
                        completed();
                    break;
                }
                var rest = animation.originalColor;
                g.color = reverse ? rest : rest.withAlpha(0);
                c.addColorAnimationFor(g, reverse ? rest.withAlpha(0) : rest, d, done);
                break;
        }
    }

    /// <summary>Where a sliding part waits off screen: past the edge by its own size, on its rest line.</summary>
    public Vector3 offScreenPoint(UIAnimation animation)
    {
        var rest = animation.originalPosition;
        var size = animation.transform.size * canvasScale;
        var w = screenSizeScaled.X / 2;
        var h = screenSizeScaled.Y / 2;
        return animation.animation switch
        {
            UIAnimationType.FromLeft => new Vector3(screenCentre.X - (w + MathF.Abs(size.X)), rest.Y, rest.Z),
            UIAnimationType.FromRight => new Vector3(screenCentre.X + w + MathF.Abs(size.X), rest.Y, rest.Z),
            UIAnimationType.FromTop => new Vector3(rest.X, screenCentre.Y + h + MathF.Abs(size.Y), rest.Z),
            UIAnimationType.FromBottom => new Vector3(rest.X, screenCentre.Y - h - MathF.Abs(size.Y), rest.Z),
            _ => rest,
        };
    }

    /// <summary>One leave animation ended; the last one hides or destroys the panel.</summary>
    public void completed()
    {
        if (!closing)
            return;
        animationsClosed++;
        if (animationsClosed < animations.Count)
            return;
        closing = false;
        animationsClosed = 0;
        if (destroyOnClose)
            node.destroy();
        else
            node.setActive(false);
        didFinishClosing?.Invoke();
    }
}
