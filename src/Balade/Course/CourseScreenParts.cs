using System.Numerics;
using Balade.Core.App;
using Balade.Layers;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Course;

/// <summary>Where the course screens find the course component: on the app's node, which the visit's main screen holds.</summary>
internal static class CourseOnAppNode
{
    public static ManageCourseOrientation? Find(Behaviour from, string operation)
    {
        var course = from.Engine.Scene.Find(SendMessageToApp.AppNodeName)?.GetComponent<ManageCourseOrientation>();
        if (course is null)
        {
            from.Engine.Log.Error(operation + ": there is no active " + SendMessageToApp.AppNodeName + " with the course on it");
        }

        return course;
    }
}

/// <summary>
/// On the app's node of the course visit: opens addresses handed to the app (the result button's report)
/// through the application manager, so that they go through its URL policy.
/// </summary>
public sealed class CourseAppNode : Behaviour
{
    public void gotoURL(string pURL)
    {
        if (VexAppManager.mInstance is not { IsDestroyed: false } manager)
        {
            Engine.Log.Error($"CourseAppNode.gotoURL: there is no application manager; '{pURL}' is not opened");
            return;
        }

        manager.gotoURL(pURL);
    }
}

/// <summary>
/// The post entry of the course panel: a text field and an on-screen numeric keypad. Digits go in at the
/// end of the field, Enter in the field or the keypad's "Valider" hands the identifier to the course, and
/// the field is emptied and keeps the focus so that the visitor can type the next one at once.
/// </summary>
public sealed class PostEntry : Behaviour
{
    /// <summary>Identifiers are short codes: anything longer is a typing slip.</summary>
    public const int MaxLength = 8;

    public InputField? mField;

    public void appendDigit(string pDigit)
    {
        if (mField is null || string.IsNullOrEmpty(pDigit) || mField.Text.Length + pDigit.Length > MaxLength)
        {
            Focus();
            return;
        }

        mField.Text += pDigit;
        Focus();
    }

    public void eraseDigit()
    {
        if (mField is { Text.Length: > 0 } field)
        {
            field.Text = field.Text[..^1];
        }

        Focus();
    }

    /// <summary>Gives the field the focus back after a button of the course panel took it.</summary>
    public void focusEntry() => Focus();

    public void clearEntry()
    {
        if (mField is not null)
        {
            mField.Text = string.Empty;
        }
    }

    public void validateEntry()
    {
        var value = mField?.Text.Trim() ?? string.Empty;
        if (value.Length == 0)
        {
            Engine.Log.Info("PostEntry.validateEntry: nothing typed; nothing is checked");
            Focus();
            return;
        }

        clearEntry();
        CourseOnAppNode.Find(this, "PostEntry.validateEntry")?.checkPoste(value);
        Focus();
    }

    protected override void Start()
    {
        if (mField is null)
        {
            Engine.Log.Error("PostEntry.Start: no field is set on " + Name);
            return;
        }

        mField.CharacterLimit = MaxLength;
        mField.Submitted += OnSubmitted;
        Focus();
    }

    protected override void OnDestroy()
    {
        if (mField is not null)
        {
            mField.Submitted -= OnSubmitted;
        }
    }

    private void OnSubmitted(string text) => validateEntry();

    private void Focus()
    {
        if (mField is { IsDestroyed: false, GameObject.ActiveInHierarchy: true } field && !field.IsFocused)
        {
            field.ActivateInputField();
        }
    }
}

/// <summary>
/// The course panel's own actions: it answers "openMenu" (sent before every validation message: the entry is
/// emptied for the next identifier), closes the validation message, and starts the clock of a course that has
/// no start post, after which its start button goes away.
/// </summary>
public sealed class CourseMenu : Behaviour
{
    public SceneObject? mValidationPanel;

    public SceneObject? mStartButton;

    public PostEntry? mEntry;

    public void openMenu() => mEntry?.clearEntry();

    public void closeValidation()
    {
        mValidationPanel?.SetActive(false);
        mEntry?.focusEntry();
    }

    public void startClock()
    {
        if (CourseOnAppNode.Find(this, "CourseMenu.startClock") is not { } course)
        {
            return;
        }

        course.topStartCourse();
        if (course.mIsRunning)
        {
            mStartButton?.SetActive(false);
        }

        mEntry?.focusEntry();
    }
}

/// <summary>
/// Keeps the course line over its map: the line's points are window pixels, so they are worked out every
/// frame from where the map lies on screen and the posts' places on it (fractions of the picture). A canvas
/// line is drawn over the whole UI, so it is left out while a panel that covers the map shows.
/// </summary>
public sealed class MapOverlayLine : Behaviour
{
    private readonly List<Vector3> _points = [];

    /// <summary>The panels drawn over the map (the validation message, the quit confirmation).</summary>
    public List<SceneObject> mCoveredBy = [];

    /// <summary>The points as fractions of the map picture from its lower-left corner.</summary>
    public List<Vector2> Fractions { get; } = [];

    protected override void LateUpdate()
    {
        if (GetComponent<VectorLine>() is not { } line || GameObject.Parent?.Transform is not RectTransform map)
        {
            return;
        }

        _points.Clear();
        if (!mCoveredBy.Any(p => p is { IsDestroyed: false, ActiveInHierarchy: true }))
        {
            var r = map.GetScreenRect();
            foreach (var f in Fractions)
            {
                _points.Add(new Vector3(r.X + (f.X * r.Width), r.Y + (f.Y * r.Height), 0));
            }
        }

        line.SetPoints(_points);
    }
}
