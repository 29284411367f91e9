using Dicewright.Engine.Audio;
using Dicewright.Engine.Input;
using Dicewright.Engine.Sprites;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine;

/// <summary>
/// The running game: the active scene and the nodes kept across scenes, the frame clock, the
/// routines, input, UI event routing, layout and audio. The host calls <see cref="update"/> once
/// per frame, then draws (reading only), then <see cref="endFrame"/>. Nothing here needs a GPU.
/// </summary>
public sealed class World
{
    private readonly List<Node> persistentRoots = [];
    private readonly Dictionary<string, Action<World>> sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<Component> updateList = [];
    private string? pendingScene;

    public World(IInputSource? inputSource = null, IAudioBackend? audioBackend = null)
    {
        routines = new RoutineScheduler(this);
        input = new InputState(inputSource ?? new ScriptedInput(), clock);
        events = new EventSystem(this);
        layout = new LayoutSystem(this);
        audio = new AudioSystem(audioBackend ?? new SilentAudioBackend(), clock);
        activeScene = new Scene("Untitled");
    }

    public FrameClock clock { get; } = new();

    public RoutineScheduler routines { get; }

    public InputState input { get; }

    /// <summary>Routes pointer and keyboard input to UI elements.</summary>
    public EventSystem events { get; }

    /// <summary>Sizes canvases, runs layout groups and lays texts out each frame.</summary>
    public LayoutSystem layout { get; }

    public AudioSystem audio { get; }

    public ScreenInfo screen { get; } = new();

    /// <summary>Characters every text draws as pictures (the coin after amounts, "^"; the gem before them, "*").</summary>
    public Dictionary<char, Assets.Sprite> textGlyphs { get; } = [];

    public Scene activeScene { get; private set; }

    /// <summary>Raised after a scene load with the old and the new scene.</summary>
    public event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>Where failures inside components and routines go; the frame goes on.</summary>
    public Action<string, Exception> errorSink { get; set; } = (what, e) => Console.Error.WriteLine($"{what}: {e}");

    /// <summary>The camera world sprites are drawn and hit-tested with: the first active one tagged "MainCamera", else the first active one.</summary>
    public OrthoCamera? mainCamera
    {
        get
        {
            OrthoCamera? first = null;
            foreach (var cam in findAll<OrthoCamera>())
            {
                if (!cam.isActiveAndEnabled)
                    continue;
                if (cam.node.tag == "MainCamera")
                    return cam;
                first ??= cam;
            }
            return first;
        }
    }

    /// <summary>Roots of the active scene followed by the roots kept across scenes.</summary>
    public IEnumerable<Node> roots => activeScene.rootList.Concat(persistentRoots);

    /// <summary>Copies the root lists into <paramref name="into"/> without allocating a sequence.</summary>
    public void copyRoots(List<Node> into)
    {
        into.AddRange(activeScene.rootList);
        into.AddRange(persistentRoots);
    }

    internal void reportError(string what, Exception e) => errorSink(what, e);

    // ----- nodes -----

    /// <summary>A new root node in the active scene.</summary>
    public Node createNode(string name)
    {
        var n = new Node(this, name);
        n.attachTo(null, -1);
        return n;
    }

    /// <summary>A new root node with a rectangle.</summary>
    public Node createUINode(string name)
    {
        var n = createNode(name);
        n.addComponent<RectTransform>();
        return n;
    }

    internal void addRoot(Node n)
    {
        if (n.keptAcrossScenes)
            persistentRoots.Add(n);
        else
            activeScene.rootList.Add(n);
    }

    internal void removeRoot(Node n)
    {
        if (!persistentRoots.Remove(n))
            activeScene.rootList.Remove(n);
    }

    internal List<Node> rootListOf(Node n) => persistentRoots.Contains(n) ? persistentRoots : activeScene.rootList;

    /// <summary>
    /// Keeps <paramref name="node"/> (with its children) alive across scene loads. A node inside
    /// the scene's tree first becomes a root of its own where it stands, so the rest of the tree
    /// still goes with the next load; a node already under a kept root stays where it is.
    /// </summary>
    public void keepAcrossScenes(Node node)
    {
        if (node.root.keptAcrossScenes)
            return;
        // Keeping the whole root would keep the screen around it: a menu kept over the game.
        if (node.parent != null)
            node.setParent(null, keepWorldPosition: true);
        var r = node;
        activeScene.rootList.Remove(r);
        r.keptAcrossScenes = true;
        persistentRoots.Add(r);
    }

    /// <summary>
    /// A node by name (the first in tree order, inactive ones included) or by path from a root
    /// ("Canvas/Window/Buttons/Button0"). Null when there is none.
    /// </summary>
    public Node? find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            var first = nameOrPath[..slash];
            var rest = nameOrPath[(slash + 1)..];
            foreach (var r in roots)
            {
                if (r.name == first)
                {
                    var hit = r.find(rest);
                    if (hit != null)
                        return hit;
                }
            }
            return null;
        }
        foreach (var r in roots)
        {
            if (r.name == nameOrPath)
                return r;
            var hit = r.findDeep(nameOrPath);
            if (hit != null)
                return hit;
        }
        return null;
    }

    /// <summary>The first node tagged <paramref name="tag"/>, or null.</summary>
    public Node? findWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var hit = findTag(r, tag);
            if (hit != null)
                return hit;
        }
        return null;
    }

    private static Node? findTag(Node n, string tag)
    {
        if (n.tag == tag)
            return n;
        foreach (var c in n.children)
        {
            var hit = findTag(c, tag);
            if (hit != null)
                return hit;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the world, in tree order, inactive ones included.</summary>
    public List<T> findAll<T>() where T : class
    {
        var result = new List<T>();
        foreach (var r in roots)
            result.AddRange(r.getComponentsInChildren<T>());
        return result;
    }

    /// <summary>A copy of <paramref name="template"/> placed at <paramref name="worldPosition"/> under <paramref name="parent"/>.</summary>
    public Node instantiate(Node template, Vector3 worldPosition, Node? parent = null)
    {
        var copy = template.clone(parent);
        copy.position = worldPosition;
        return copy;
    }

    // ----- scenes -----

    /// <summary>Registers how the scene <paramref name="name"/> is built.</summary>
    public void registerScene(string name, Action<World> build) => sceneBuilders[name] = build;

    /// <summary>Loads a registered scene at the start of the next frame: every node not kept across scenes is destroyed first.</summary>
    public void loadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name))
            throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        pendingScene = name;
    }

    private void applyPendingScene()
    {
        if (pendingScene == null)
            return;
        var name = pendingScene;
        pendingScene = null;
        var old = activeScene;
        foreach (var r in old.rootList.ToArray())
            r.destroy();
        activeScene = new Scene(name);
        events.reset();
        try
        {
            sceneBuilders[name](this);
        }
        catch (Exception e)
        {
            reportError($"building scene '{name}' failed", e);
        }
        // The new screen's first start() calls see its canvases sized and its groups arranged,
        // not the zero rectangles of nodes that were never laid out.
        layout.run();
        activeSceneChanged?.Invoke(old, activeScene);
    }

    // ----- frame -----

    /// <summary>
    /// One frame of game logic: advance the clock by <paramref name="realSeconds"/>, apply a
    /// pending scene load (laid out at once), read input, route UI events, start and update components, resume
    /// routines, late-update, and lay the screen out for drawing.
    /// </summary>
    public void update(float realSeconds)
    {
        clock.advance(realSeconds);
        applyPendingScene();
        input.beginFrame(screen);
        events.process();

        collectUpdatable();
        foreach (var c in updateList)
        {
            if (!c.isActiveAndEnabled || c.started)
                continue;
            c.started = true;
            guarded(c, static x => x.start());
        }
        foreach (var c in updateList)
        {
            if (c.isActiveAndEnabled && c.started)
                guarded(c, static x => x.update());
        }
        routines.stepFrame();
        foreach (var c in updateList)
        {
            if (c.isActiveAndEnabled && c.started)
                guarded(c, static x => x.lateUpdate());
        }
        updateList.Clear();
        layout.run();
    }

    /// <summary>True while the app is in the background.</summary>
    public bool paused { get; private set; }

    /// <summary>Tells every active component that the app went to the background or came back (only on a change).</summary>
    public void setPaused(bool value)
    {
        if (paused == value)
            return;
        paused = value;
        broadcast(c => c.onApplicationPause(value));
    }

    /// <summary>Tells every active component that the app is closing.</summary>
    public void quit() => broadcast(static c => c.onApplicationQuit());

    private void broadcast(Action<Component> call)
    {
        collectUpdatable();
        var list = updateList.ToArray();
        updateList.Clear();
        foreach (var c in list)
        {
            if (c.isActiveAndEnabled)
                guarded(c, call);
        }
    }

    /// <summary>After drawing: resume routines that wait for the end of the frame.</summary>
    public void endFrame() => routines.stepEndOfFrame();

    private void guarded(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            reportError($"{c.GetType().Name} on '{(c.hasNode ? c.node.path : "?")}' failed", e);
        }
    }

    private void collectUpdatable()
    {
        updateList.Clear();
        foreach (var r in activeScene.rootList)
            collect(r);
        foreach (var r in persistentRoots)
            collect(r);
    }

    private void collect(Node n)
    {
        if (!n.activeSelf)
            return;
        foreach (var c in n.components)
        {
            if (c.enabled)
                updateList.Add(c);
        }
        foreach (var child in n.children)
            collect(child);
    }
}
