using Balade.Platform.Scene;

namespace Balade.Tests.Services;

/// <summary>Writes "object.Class.call" into a journal shared by the components of one test.</summary>
public abstract class JournalBehaviour : Behaviour
{
    public List<string>? Journal;

    protected void Record(string call) => Journal?.Add($"{Name}.{GetType().Name}.{call}");
}

/// <summary>Answers the closing messages a layer controller answers.</summary>
public sealed class LayerStub : JournalBehaviour
{
    public void closeCurrentLayerNext() => Record("closeCurrentLayerNext");

    public void closeCurrentLayerPrev() => Record("closeCurrentLayerPrev");
}

/// <summary>A second answering component, to see that every receiver of the answering object is called.</summary>
public sealed class SecondLayerStub : JournalBehaviour
{
    public void closeCurrentLayerNext() => Record("closeCurrentLayerNext");
}

/// <summary>What an application node answers.</summary>
public sealed class AppNodeStub : JournalBehaviour
{
    public void showMap() => Record("showMap");

    public void openPoi(string pId) => Record("openPoi " + pId);
}

/// <summary>Stands for the dialogue list setter: the launcher clears its flag by name.</summary>
public sealed class DialogListStub : Behaviour
{
    public bool mIsDialogActive = true;
}

/// <summary>A component whose enabled flag the services switch by script address.</summary>
public sealed class Spinner : Behaviour
{
}

/// <summary>Runs an action in its Update of a chosen frame, or records something in LateUpdate.</summary>
public sealed class FrameProbe : Behaviour
{
    public Action? OnUpdate;

    public Action? OnLateUpdate;

    protected override void Update()
    {
        var run = OnUpdate;
        OnUpdate = null;
        run?.Invoke();
    }

    protected override void LateUpdate() => OnLateUpdate?.Invoke();
}
