using System.Runtime.CompilerServices;
using System.Text;
using System.Xml;
using Balade.Core.App;
using Balade.Core.Messages;
using Balade.Platform;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Balade.Bench;

/// <summary>
/// The app's message delivery against direct calls of the same receivers.
/// <para>
/// Uniform, Mixed, Interleaved: a layer element of 1000 message children dispatched through
/// <see cref="VexAppManager.SettingsLayer"/> over a layer of 500 setters, against the same calls made directly.
/// Uniform: one setter kind, one element kind; every element reaches all 500 setters (500 000 calls).
/// Mixed: four setter kinds interleaved, four element kinds interleaved; each element reaches the 125 setters of
/// its kind (125 000 calls out of 500 000 element-setter pairs).
/// Interleaved: four setter classes interleaved that all answer the one element kind (500 000 calls, the
/// receiver's class changes at every call).
/// Before any measurement both sides run once from zero and must leave every setter with the same count.
/// </para>
/// <para>Broadcast500: one message to 500 receivers. Find10000: the full-path search against a plain walk of the same tree.</para>
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MessagesBench
{
    public const int Elements = 1000;
    public const int Setters = 500;
    private const int Panels = 20;
    private const int ReceiversPerPanel = 25;

    private Shape _uniform = null!;
    private Shape _mixed = null!;
    private Shape _interleaved = null!;

    [GlobalSetup]
    public void Setup()
    {
        SetupBroadcastAndFind();
        _uniform = Shape.Build(kinds: 1, sharedMessage: false);
        _mixed = Shape.Build(kinds: 4, sharedMessage: false);
        _interleaved = Shape.Build(kinds: 4, sharedMessage: true);
        _uniform.Verify(expectedCalls: Elements * Setters);
        _mixed.Verify(expectedCalls: Elements * Setters / 4);
        _interleaved.Verify(expectedCalls: Elements * Setters);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Uniform")]
    public void Uniform_Direct() => _uniform.Direct();

    [Benchmark]
    [BenchmarkCategory("Uniform")]
    public void Uniform_SettingsLayer() => _uniform.Dispatch();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Mixed")]
    public void Mixed_Direct() => _mixed.Direct();

    [Benchmark]
    [BenchmarkCategory("Mixed")]
    public void Mixed_SettingsLayer() => _mixed.Dispatch();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Interleaved")]
    public void Interleaved_Direct() => _interleaved.Direct();

    [Benchmark]
    [BenchmarkCategory("Interleaved")]
    public void Interleaved_SettingsLayer() => _interleaved.Dispatch();

    /// <summary>One layer with its setters and its layer element, and the direct calls that stand for its dispatch.</summary>
    internal sealed class Shape
    {
        private const string SharedElement = "shared";
        private static readonly string[] ElementNames = ["alpha", "beta", "gamma", "delta"];

        private readonly CapturingLogSink _log = new();
        private Engine _engine = null!;
        private SceneObject _layer = null!;
        private XmlElement _element = null!;
        private XmlElement[] _children = [];
        private BenchSetter[] _setters = [];
        private BenchSetter[][] _settersByElement = [];
        private bool _sharedMessage;

        public static Shape Build(int kinds, bool sharedMessage)
        {
            var shape = new Shape { _sharedMessage = sharedMessage };
            shape._engine = new Engine(new ManualClock());
            shape._engine.Types.Register(typeof(MessagesBench).Assembly);
            shape._engine.Log.AddSink(shape._log);

            // 500 setters over 20 panels of 25, one panel in four inactive, as a screen's setters are.
            shape._layer = new SceneObject(shape._engine, "Layer");
            var setters = new List<BenchSetter>();
            for (var p = 0; p < Panels; p++)
            {
                var panel = new SceneObject(shape._engine, "Panel" + p, shape._layer, activeSelf: p % 4 != 0);
                for (var s = 0; s < Setters / Panels; s++)
                {
                    var item = new SceneObject(shape._engine, "Item" + s, panel);
                    BenchSetter setter = (setters.Count % kinds) switch
                    {
                        0 => item.AddComponent<AlphaSetter>(),
                        1 => item.AddComponent<BetaSetter>(),
                        2 => item.AddComponent<GammaSetter>(),
                        _ => item.AddComponent<DeltaSetter>(),
                    };
                    setters.Add(setter);
                }
            }

            shape._setters = [.. setters];

            // The layer element: 1000 message children, their kinds in turn (one kind when the message is shared).
            var xml = new StringBuilder("<layer id=\"Bench\">");
            for (var i = 0; i < Elements; i++)
            {
                var name = sharedMessage ? SharedElement : ElementNames[i % kinds];
                xml.Append('<').Append(name).Append(" id=\"e").Append(i).Append("\"/>");
            }

            var document = new XmlDocument();
            document.LoadXml(xml.Append("</layer>").ToString());
            shape._element = document.DocumentElement!;
            shape._children = [.. shape._element.ChildNodes.Cast<XmlElement>()];

            // Who answers each element, in the dispatch's order: the setters of its kind, or all when shared.
            shape._settersByElement = new BenchSetter[kinds][];
            for (var k = 0; k < kinds; k++)
            {
                var kind = k;
                shape._settersByElement[k] = sharedMessage ? shape._setters : [.. shape._setters.Where((_, i) => i % kinds == kind)];
            }

            return shape;
        }

        public void Dispatch() => VexAppManager.SettingsLayer(_element, _layer, null);

        /// <summary>The same calls, in the same order, written out: each element to each setter that answers it.</summary>
        public void Direct()
        {
            var children = _children;
            var byElement = _settersByElement;
            for (var i = 0; i < children.Length; i++)
            {
                var element = children[i];
                var setters = byElement[i % byElement.Length];
                if (_sharedMessage)
                {
                    for (var s = 0; s < setters.Length; s++)
                    {
                        // A class test per call, as any code that calls unrelated classes must make.
                        switch (setters[s])
                        {
                            case AlphaSetter a:
                                a.SetShared(element);
                                break;
                            case BetaSetter b:
                                b.SetShared(element);
                                break;
                            case GammaSetter g:
                                g.SetShared(element);
                                break;
                            case DeltaSetter d:
                                d.SetShared(element);
                                break;
                        }
                    }

                    continue;
                }

                switch (i % byElement.Length)
                {
                    case 0:
                        foreach (var s in setters)
                        {
                            Unsafe.As<AlphaSetter>(s).SetAlpha(element);
                        }

                        break;
                    case 1:
                        foreach (var s in setters)
                        {
                            Unsafe.As<BetaSetter>(s).SetBeta(element);
                        }

                        break;
                    case 2:
                        foreach (var s in setters)
                        {
                            Unsafe.As<GammaSetter>(s).SetGamma(element);
                        }

                        break;
                    default:
                        foreach (var s in setters)
                        {
                            Unsafe.As<DeltaSetter>(s).SetDelta(element);
                        }

                        break;
                }
            }
        }

        /// <summary>Both sides from zero: the same count on every setter, the expected total, and no error logged.</summary>
        public void Verify(long expectedCalls)
        {
            Reset();
            Dispatch();
            var dispatched = _setters.Select(s => s.Calls).ToArray();
            Reset();
            Direct();
            var direct = _setters.Select(s => s.Calls).ToArray();
            Reset();
            if (!dispatched.SequenceEqual(direct) || direct.Sum() != expectedCalls)
            {
                throw new InvalidOperationException(
                    $"MessagesBench: the two sides differ: {dispatched.Sum()} calls dispatched, {direct.Sum()} direct, {expectedCalls} expected; log: {string.Join(" / ", _log.Entries.Take(5).Select(e => e.Message))}");
            }

            if (_log.Entries.FirstOrDefault(e => e.Level == LogLevel.Error) is { Message: { } error })
            {
                throw new InvalidOperationException("MessagesBench: the dispatch logged an error: " + error);
            }
        }

        private void Reset()
        {
            foreach (var s in _setters)
            {
                s.Calls = 0;
            }
        }
    }

    private readonly object?[] _arguments = ["Bonjour"];
    private Engine _engine = null!;
    private SceneObject _layer = null!;
    private BenchReceiver[] _receivers = [];
    private SceneObject _bigRoot = null!;
    private string _lastPath = string.Empty;
    private string _lastName = string.Empty;

    private void SetupBroadcastAndFind()
    {
        _engine = new Engine(new ManualClock());
        _engine.Types.Register(typeof(MessagesBench).Assembly);

        // 500 receivers spread over a layer of 20 panels, some inactive, as a screen's setters are.
        _layer = new SceneObject(_engine, "Layer");
        var receivers = new List<BenchReceiver>();
        for (var p = 0; p < Panels; p++)
        {
            var panel = new SceneObject(_engine, "Panel" + p, _layer, activeSelf: p % 4 != 0);
            for (var r = 0; r < ReceiversPerPanel; r++)
            {
                receivers.Add(new SceneObject(_engine, "Item" + r, panel).AddComponent<BenchReceiver>());
            }
        }

        _receivers = [.. receivers];

        // 10 000 objects: a root, 100 panels of 99 items each; the searched object is the last one.
        _bigRoot = new SceneObject(_engine, "Root");
        SceneObject last = _bigRoot;
        for (var p = 0; p < 100; p++)
        {
            var panel = new SceneObject(_engine, "Panel" + p, _bigRoot, activeSelf: p % 2 == 0);
            for (var i = 0; i < 99; i++)
            {
                last = new SceneObject(_engine, "Item" + p + "_" + i, panel);
            }
        }

        _lastPath = VexaloHelper.GetPath(last);
        _lastName = last.Name;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Broadcast500")]
    public void DirectCalls()
    {
        var text = (string)_arguments[0]!;
        foreach (var r in _receivers)
        {
            r.Receive(text);
        }
    }

    [Benchmark]
    [BenchmarkCategory("Broadcast500")]
    public void BroadcastToAll() => VexaloHelper.BroadcastToAll(_layer, "Receive", _arguments);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Find10000")]
    public SceneObject? FindHiddenByName_Last() => VexaloHelper.FindHiddenByName(_bigRoot, _lastName);

    [Benchmark]
    [BenchmarkCategory("Find10000")]
    public SceneObject? FindHidden_Last() => VexaloHelper.FindHidden(_bigRoot, _lastPath);

    [Benchmark]
    [BenchmarkCategory("Find10000")]
    public SceneObject? FindHidden_Missing() => VexaloHelper.FindHidden(_bigRoot, "Root/Panel99/Missing");
}

public sealed class BenchReceiver : Behaviour
{
    public int Total;

    // A real operation is not inlined into its caller: the baseline measures calls, not an inlined add.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Receive(string pText) => Total += pText.Length;
}

/// <summary>The smallest setter: it counts the elements it receives; its operations are not inlined, so both sides pay a real call.</summary>
public abstract class BenchSetter : Behaviour
{
    public long Calls;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void Count(object? pArgs)
    {
        if (pArgs is not null)
        {
            Calls++;
        }
    }
}

public sealed class AlphaSetter : BenchSetter
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void SetAlpha(object? pArgs) => Count(pArgs);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void SetShared(object? pArgs) => Count(pArgs);
}

public sealed class BetaSetter : BenchSetter
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void SetBeta(object? pArgs) => Count(pArgs);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void SetShared(object? pArgs) => Count(pArgs);
}

public sealed class GammaSetter : BenchSetter
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void SetGamma(object? pArgs) => Count(pArgs);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void SetShared(object? pArgs) => Count(pArgs);
}

public sealed class DeltaSetter : BenchSetter
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void SetDelta(object? pArgs) => Count(pArgs);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void SetShared(object? pArgs) => Count(pArgs);
}
