/*
 * Supplies the components, assets and asset resolver that template tests build trees from. Probe
 * and Other report calls through Journal.Write, which looks up the Journal set as an engine
 * service, so one list holds the order of events across objects. Other components throw while
 * being built or set, or count their Awake calls. DictionaryResolver hands out the assets a test
 * has added and records what was asked for.
 */
using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.Scene;

namespace Balade.Platform.Tests.Templates;

public enum ProbeMode
{
    Idle,
    Running,
    Done,
}

/// <summary>What the test components saw, in order; set as an engine service.</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = [];

    /// <summary>
    /// A null from Get drops the line silently instead of failing the component's call.
    /// </summary>
    public static void Write(Component c, string line) => c.Engine.Services.Get<Journal>()?.Lines.Add(line);
}

/// <summary>A component with one member of each kind a template can set.</summary>
public sealed class Probe : Behaviour
{
    public string label = string.Empty;
    public int count;
    public float speed;
    public double? optional;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public ProbeMode mode;
    public bool flag;
    public SceneObject? target;
    public Probe? peer;
    public Transform? anchor;
    public Component? anything;
    public List<int> numbers = [];
    public string[]? words;
    public List<SceneObject?> links = [];
    public TestAsset? icon;
    public List<TestAsset> icons = [];
    public PersistentCallList onFire = new();

    /// <summary>
    /// Has no setter, so calls must be added to this instance, while onFire can also be replaced as
    /// a whole.
    /// </summary>
    public PersistentCallList OnClick { get; } = new();

    public List<Probe> Peers { get; } = [];

    public string Title { get; set; } = "sans titre";

    /// <summary>Not reachable from a file: the writer and parser must leave it alone.</summary>
    public Action? Callback { get; set; }

    public void fire() => Journal.Write(this, $"fire {Name}");

    public void fireWith(string text) => Journal.Write(this, $"fireWith {Name} {text}");

    public void setCount(int value) => count = value;

    public void boom() => throw new InvalidOperationException("kaput");

    /// <summary>
    /// Captures the state at the moment of Awake, so the line shows which fields, references and
    /// children were set by then. A null peer prints as "peer=:" with nothing on either side of the
    /// colon.
    /// </summary>
    protected internal override void Awake() =>
        Journal.Write(this, $"Awake {Name} label={label} target={target?.Name} peer={peer?.Name}:{peer?.label} children={GameObject.ChildCount} active={GameObject.ActiveInHierarchy}");

    protected internal override void OnEnable() => Journal.Write(this, $"OnEnable {Name}");
}

public sealed class Other : Behaviour
{
    public int value;

    public Probe? back;

    public void ping() => Journal.Write(this, $"ping {Name}");
}

/// <summary>Stands for the UI rectangle: a richer transform added like any component.</summary>
public sealed class FancyTransform : Transform
{
    public Vector2 Size { get; set; }

    public float depth;
}

public sealed class FailingSetter : Behaviour
{
    public int Value
    {
        get => 0;
        set => throw new ArgumentOutOfRangeException(nameof(value), "no thanks");
    }
}

/// <summary>Counts its lifecycle calls, to show what a failed build never started.</summary>
public sealed class LifecycleCounter : Behaviour
{
    /// <summary>
    /// Static, so the count runs on across engines and tests in the process; compare it before and
    /// after.
    /// </summary>
    public static int Awakened;

    protected internal override void Awake() => Interlocked.Increment(ref Awakened);
}

public sealed class TestAsset : Asset
{
}

public sealed class OtherAsset : Asset
{
}

public sealed class DictionaryResolver : IAssetResolver
{
    public Dictionary<string, object> Items { get; } = new(StringComparer.Ordinal);

    public List<string> Requests { get; } = [];

    public object? Resolve(string resourcePath, Type assetType)
    {
        // Noted before the lookup, so a miss is recorded too. The type is only noted, not checked
        // against the item found.
        Requests.Add($"{resourcePath}:{assetType.Name}");
        return Items.GetValueOrDefault(resourcePath);
    }

    public TestAsset Add(string path)
    {
        // A path of ui/ok.png gives the name ok.png; adding the same path again replaces the
        // earlier asset.
        var asset = new TestAsset { ResourcePath = path, Name = Path.GetFileName(path) };
        Items[path] = asset;
        return asset;
    }
}

public sealed class NeedsArgument : Behaviour
{
    public NeedsArgument(int value) => Value = value;

    public int Value { get; }
}

public sealed class ExplodingConstructor : Behaviour
{
    public ExplodingConstructor() => throw new InvalidOperationException("cannot be built");
}
