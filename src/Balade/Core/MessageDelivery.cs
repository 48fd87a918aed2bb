using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;

namespace Balade.Core;

/// <summary>
/// One named message on its way through components: which components answer it and the call itself.
/// Receivers are behaviours of registered component classes, enabled or not, on active objects or not.
/// The answer is cached for the last component class seen, so a subtree of like components costs one
/// method-table lookup in all. A mutable struct: pass it by reference.
/// </summary>
internal struct MessageDelivery
{
    public const string TextSetterMessage = "SetText";

    private readonly string _name;
    private readonly object?[]? _parameters;
    private readonly MessageArgument _argument;
    private readonly bool _textSetterRule;
    private Type? _lastType;
    private MessageMethod? _lastMethod;
    private bool _lastAnswers;

    /// <param name="textSetterRule">Whether "SetText" goes to text setters only (the general delivery) or to any component that has it.</param>
    public MessageDelivery(string name, object?[]? parameters, bool textSetterRule)
    {
        ArgumentNullException.ThrowIfNull(name);
        _name = name;
        _parameters = parameters;
        _argument = parameters is { Length: 1 } ? MessageArgument.Of(parameters[0]) : MessageArgument.None;
        _textSetterRule = textSetterRule && name == TextSetterMessage;
        _lastType = null;
        _lastMethod = null;
        _lastAnswers = false;
    }

    /// <summary>
    /// Calls the component's operation; false when the component does not answer the message.
    /// A failure (argument mismatch, an error inside the operation) is logged and raised again.
    /// </summary>
    public bool Invoke(Component component)
    {
        if (component.IsDestroyed || !Answers(component))
        {
            return false;
        }

        try
        {
            if (_textSetterRule)
            {
                ((ITextSetter)component).SetText(_parameters is { Length: > 0 } ? _parameters[0] : null);
            }
            else
            {
                if (_parameters is { Length: > 1 })
                {
                    throw new MessageArgumentException($"{component.GetType().Name}.{_name}: a message carries at most one argument, {_parameters.Length} were given");
                }

                _lastMethod!.Invoke(component, _argument);
            }

            return true;
        }
        catch (Exception e)
        {
            LogOf(component)?.Error("Error Invoke if Exists (" + component.GetType().Name + " - " + _name + "). " + e.Message);
            throw;
        }
    }

    /// <summary>As <see cref="Invoke"/>, but a failure gives false after its log line instead of being raised.</summary>
    public bool TryInvoke(Component component)
    {
        try
        {
            return Invoke(component);
        }
        catch (Exception)
        {
            return false;
        }
    }

    private bool Answers(Component component)
    {
        var type = component.GetType();
        if (type != _lastType)
        {
            _lastType = type;
            _lastMethod = null;
            _lastAnswers = false;
            if (component is Behaviour && component.IsAttached && component.Engine.Types.IsRegistered(type))
            {
                if (_textSetterRule)
                {
                    _lastAnswers = component is ITextSetter;
                }
                else
                {
                    _lastMethod = MessageMethods.Find(type, _name, _parameters is { Length: > 0 });
                    _lastAnswers = _lastMethod is not null;
                }
            }
        }

        return _lastAnswers;
    }

    private static Logger? LogOf(Component component) => component.IsAttached ? component.Engine.Log : null;
}
