using Balade.Platform.Input;

namespace Balade.Platform.Automation;

/// <summary>One line of an automation script. <see cref="Line"/> is 1-based; <see cref="Text"/> is the line as written.</summary>
public abstract record ScriptStep(int Line, string Text);

/// <summary>Tap the centre of the object's screen rectangle.</summary>
public sealed record ClickStep(int Line, string Text, string Path) : ScriptStep(Line, Text);

/// <summary>Tap the centre of the object's screen rectangle twice, the taps as close together as frames allow.</summary>
public sealed record DoubleClickStep(int Line, string Text, string Path) : ScriptStep(Line, Text);

/// <summary>Press at the centre of the object, move by (Dx, Dy) pixels (y up), release.</summary>
public sealed record DragStep(int Line, string Text, string Path, float Dx, float Dy) : ScriptStep(Line, Text);

/// <summary>Move the mouse over the centre of the object, then turn the wheel by <see cref="Steps"/> (positive away from the user).</summary>
public sealed record ScrollStep(int Line, string Text, string Path, float Steps) : ScriptStep(Line, Text);

public sealed record KeyStep(int Line, string Text, Key Key) : ScriptStep(Line, Text);

/// <summary>Hold a key down for this many seconds of engine time, then release it.</summary>
public sealed record HoldStep(int Line, string Text, Key Key, double Seconds) : ScriptStep(Line, Text);

/// <summary>Turn the wheel by this many steps (positive away from the user) over the pointer's position, as the window's two-finger pinch.</summary>
public sealed record WheelStep(int Line, string Text, float Steps) : ScriptStep(Line, Text);

public sealed record TypeStep(int Line, string Text, string Characters) : ScriptStep(Line, Text);

/// <summary>Wait this many seconds of engine time.</summary>
public sealed record WaitStep(int Line, string Text, double Seconds) : ScriptStep(Line, Text);

/// <summary>Wait until the object is active in the hierarchy; fail after <see cref="Timeout"/> seconds (null: the runner's default).</summary>
public sealed record WaitForStep(int Line, string Text, string Path, double? Timeout) : ScriptStep(Line, Text);

/// <summary>Wait until the engine's clock reads <see cref="Seconds"/> since the engine started; fails when it already reads more.</summary>
public sealed record WaitUntilStep(int Line, string Text, double Seconds) : ScriptStep(Line, Text);

/// <summary>Wait until an active object's label shows a text containing <see cref="Shown"/>; fail after <see cref="Timeout"/> seconds (null: the runner's default).</summary>
public sealed record WaitTextStep(int Line, string Text, string Shown, double? Timeout) : ScriptStep(Line, Text);

/// <summary>Wait until the screen stops changing (captures in a row match); fail after <see cref="Timeout"/> seconds (null: the runner's default).</summary>
public sealed record SettleStep(int Line, string Text, double? Timeout) : ScriptStep(Line, Text);

/// <summary>Wait until no active object is at the path any more (a cover, a panel closing); fail after <see cref="Timeout"/> seconds (null: the runner's default).</summary>
public sealed record WaitGoneStep(int Line, string Text, string Path, double? Timeout) : ScriptStep(Line, Text);

/// <summary>Wait until the location service's last fix lies within <see cref="Metres"/> of the point; fail after <see cref="Timeout"/> seconds (null: the runner's default).</summary>
public sealed record WaitNearStep(int Line, string Text, double Latitude, double Longitude, double Metres, double? Timeout) : ScriptStep(Line, Text);

public sealed record ScreenshotStep(int Line, string Text, string File) : ScriptStep(Line, Text);

public sealed record DumpStep(int Line, string Text, string File) : ScriptStep(Line, Text);

public sealed record QuitStep(int Line, string Text, int ExitCode) : ScriptStep(Line, Text);

/// <summary>Ask the host for a window of Width × Height pixels; done once a frame has been laid out at that size.</summary>
public sealed record ResizeStep(int Line, string Text, int Width, int Height) : ScriptStep(Line, Text);
