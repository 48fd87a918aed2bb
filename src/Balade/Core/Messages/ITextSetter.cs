namespace Balade.Core.Messages;

/// <summary>
/// The text setter: the only receiver of the "SetText" message. Other components may have an operation
/// of that name (rich text labels do); the app's delivery never calls theirs.
/// </summary>
public interface ITextSetter
{
    /// <summary>Receives the text element (or whatever the sender put first in the argument list).</summary>
    void SetText(object? pArgs);
}
