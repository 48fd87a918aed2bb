using System.Runtime.CompilerServices;
using Balade.Core.Messages;
using Balade.Platform;
using Balade.Platform.Scene;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Balade.Bench;

/// <summary>
/// The app's own message delivery against direct calls of the same receivers, and the full-path search
/// against a plain walk of the same tree.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MessagesBench
{
    private const int Panels = 20;
    private const int ReceiversPerPanel = 25;

    private readonly object?[] _arguments = ["Bonjour"];
    private Engine _engine = null!;
    private SceneObject _layer = null!;
    private BenchReceiver[] _receivers = [];
    private SceneObject _bigRoot = null!;
    private string _lastPath = string.Empty;
    private string _lastName = string.Empty;

    [GlobalSetup]
    public void Setup()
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
