using System.Xml;
using Balade.Core.Messages;
using Balade.Platform.Scene;

namespace Balade.Tests.Core;

/// <summary>Writes "object.Class.call" into a journal shared by the components of one test.</summary>
public abstract class RecordingBehaviour : Behaviour
{
    public List<string>? Journal;

    protected void Record(string call) => Journal?.Add($"{Name}.{GetType().Name}.{call}");
}

public sealed class Listener : RecordingBehaviour
{
    public void Ping() => Record("Ping");

    public void Take(string pText) => Record("Take " + pText);

    // A rich label has an operation of this name too; the text message is not for it.
    public void SetText(object? pArgs) => Record("SetText");
}

public sealed class TextSetter : RecordingBehaviour, ITextSetter
{
    public void SetText(object? pArgs) => Record("SetText " + (pArgs is XmlElement e ? e.GetAttribute("id") : pArgs?.ToString() ?? "null"));
}

public sealed class Failing : RecordingBehaviour
{
    public void Ping()
    {
        Record("Ping");
        throw new InvalidOperationException("panne du récepteur");
    }
}

public sealed class Quiet : RecordingBehaviour
{
    public void Other() => Record("Other");
}

/// <summary>Not a behaviour: the app's delivery passes it by even though it has the operation.</summary>
public sealed class PlainComponent : Component
{
    public int Pings;

    public void Ping() => Pings++;
}

/// <summary>Changes the scene and sends messages of its own while a delivery runs.</summary>
public sealed class Meddler : RecordingBehaviour
{
    public SceneObject? ToDestroy;

    public void Ping()
    {
        Record("Ping");
        var spawned = new SceneObject(Engine, "Spawned", GameObject);
        spawned.AddComponent<Listener>().Journal = Journal;
        Engine.DestroyImmediate(ToDestroy);
        VexaloHelper.BroadcastToAll(spawned, "Ping", null);
    }
}

/// <summary>Operations of every shape the delivery calls: value, nullable, object parameters and results.</summary>
public sealed class Shapes : RecordingBehaviour
{
    public void Count(int pValue) => Record("Count " + pValue);

    public void Maybe(float? pValue) => Record("Maybe " + (pValue?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "null"));

    public void Anything(object? pValue) => Record("Anything " + (pValue?.GetType().Name ?? "null"));

    public bool Answer()
    {
        Record("Answer");
        return true;
    }

    public string Echo(string pText)
    {
        Record("Echo " + pText);
        return pText;
    }
}

/// <summary>Takes anything as the argument of <c>Take</c>, where <see cref="Listener"/> takes a string only.</summary>
public sealed class AnyTaker : RecordingBehaviour
{
    public void Take(object? pValue) => Record("Take " + (pValue ?? "null"));

    public void Other() => Record("Other");
}

/// <summary>While "Ping" is delivered, gives its object a new listener and pings the whole subtree it belongs to.</summary>
public sealed class Grower : RecordingBehaviour
{
    public SceneObject? Top;

    public void Ping()
    {
        Record("Ping");
        if (Top is null)
        {
            return;
        }

        var top = Top;
        Top = null;
        GameObject.AddComponent<Listener>().Journal = Journal;
        VexaloHelper.BroadcastToAll(top, "Ping", null);
    }
}

/// <summary>An operation a subclass overrides, and one it inherits as is.</summary>
public class Greeter : RecordingBehaviour
{
    public virtual void Greet() => Record("Greet");

    public void Hello(object? pArgs) => Record("Hello " + pArgs);
}

public sealed class LoudGreeter : Greeter
{
    public override void Greet() => Record("Greet loudly");
}

/// <summary>Answers "Ping" with a result, where <see cref="Listener"/> returns nothing.</summary>
public sealed class PingCounter : RecordingBehaviour
{
    public int Pings;

    public int Ping()
    {
        Record("Ping");
        return ++Pings;
    }
}
