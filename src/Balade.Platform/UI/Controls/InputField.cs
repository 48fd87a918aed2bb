/*
 * Edits one line of text from the keyboard while the field is being edited. Gaining the selection,
 * a click or a submit leads to ActivateInputField; from the next frame on, Update applies keys and
 * typed text to the string and caret. Refresh then copies both to the text component and shows or
 * hides the placeholder, and Fire reports changes to listeners. Enter, losing the selection and
 * being disabled all end in DeactivateInputField. The caret counts UTF-16 units but must stand on
 * a text element boundary, which the boundary helpers at the end work out.
 */
using System.Globalization;
using Balade.Platform.Input;
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>
/// A single-line text entry. Taking the focus (a click, Tab, or Enter / Space on it) starts editing; typed
/// text goes in at the caret, whatever the characters (accents, ligatures, typographic signs), with
/// Backspace, Delete, Left, Right, Home and End; Enter submits and ends editing, and so does moving the
/// focus away. The text shows in <see cref="TextComponent"/>, the <see cref="Placeholder"/> while it is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    private string _text = string.Empty;
    private int _caret;
    private double _lastEdit;
    /// <summary>
    /// The frame in which editing last started; Update skips its input so the starting key is not
    /// typed.
    /// </summary>
    private long _activatedFrame = -1;

    private Text? _textComponent;
    private Graphic? _placeholder;

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (IsAttached)
            {
                Refresh();
            }
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            if (IsAttached)
            {
                Refresh();
            }
        }
    }

    /// <summary>The most text elements (visible characters) the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool ReadOnly { get; set; }

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, notify: true);
    }

    /// <summary>The caret as an index into <see cref="Text"/>, always between two whole characters.</summary>
    public int CaretPosition
    {
        get => _caret;
        // Only stores the position; the text component gets it at the next Refresh, which Update
        // runs in each frame it handles input.
        set => _caret = Snap(Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>Template calls run when the visitor submits with Enter.</summary>
    public PersistentCallList OnSubmitCalls { get; set; } = new();

    /// <summary>Template calls run when editing ends (submitted or focus lost).</summary>
    public PersistentCallList OnEndEdit { get; set; } = new();

    public event Action<string>? ValueChanged;

    public event Action<string>? Submitted;

    public event Action<string>? EditEnded;

    public void ActivateInputField()
    {
        if (!IsInteractable() || ReadOnly)
        {
            return;
        }

        // OnSelect calls this method as well, so Select is called only while another object, or
        // none, is selected; otherwise the two could keep calling each other.
        if (EventSystem.For(Engine).CurrentSelected != GameObject)
        {
            Select();
        }

        IsFocused = true;
        _activatedFrame = Engine.Time.FrameCount;
        _caret = _text.Length;
        _lastEdit = Engine.Time.Time;
        Refresh();
    }

    public void DeactivateInputField()
    {
        // Makes the end of an edit fire once: after Enter has ended it, a later loss of selection
        // stops here.
        if (!IsFocused)
        {
            return;
        }

        // Cleared before the refresh, so the caret goes away, and before the handlers, so one that
        // moves the selection does not end the edit a second time.
        IsFocused = false;
        Refresh();
        Fire(EditEnded, OnEndEdit, "OnEndEdit");
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public void OnSubmit() => ActivateInputField();

    /// <summary>Taking the focus (a click, Tab) starts editing at once, so the visitor can type straight away.</summary>
    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    protected internal override void Awake()
    {
        base.Awake();
        // A component assigned beforehand is kept; the search is only for a field left without
        // one.
        TextComponent ??= GameObject.GetComponentInChildren<Text>(includeInactive: true);
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        // Disabling during an edit still reports its end, with the text typed so far.
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void Update()
    {
        if (!IsFocused)
        {
            return;
        }

        var input = Engine.Services.Get<InputState>();

        // The key that started editing (Enter, Space) is not also typing.
        if (input is null || _activatedFrame == Engine.Time.FrameCount)
        {
            return;
        }

        if (input.GetKeyDown(Key.Enter))
        {
            // Runs while the field still counts as focused, and before the end-of-edit calls; if a
            // handler replaces the text, those calls receive the new one. Returning at once drops
            // other keys and text of the same frame.
            Fire(Submitted, OnSubmitCalls, "OnSubmit");
            DeactivateInputField();
            return;
        }

        var changed = false;
        if (input.GetKeyDown(Key.Backspace) && _caret > 0)
        {
            // Removes a whole text element: with the caret at 2 after "e" plus a combining accent,
            // the boundary before is 0, so one press deletes both units.
            var start = PreviousBoundary(_caret);
            _text = _text.Remove(start, _caret - start);
            _caret = start;
            changed = true;
        }

        if (input.GetKeyDown(Key.Delete) && _caret < _text.Length)
        {
            var end = NextBoundary(_caret);
            _text = _text.Remove(_caret, end - _caret);
            changed = true;
        }

        if (input.GetKeyDown(Key.Left))
        {
            _caret = PreviousBoundary(_caret);
        }

        if (input.GetKeyDown(Key.Right))
        {
            _caret = NextBoundary(_caret);
        }

        if (input.GetKeyDown(Key.Home))
        {
            _caret = 0;
        }

        if (input.GetKeyDown(Key.End))
        {
            _caret = _text.Length;
        }

        // Inserted last, so text arriving in the same frame as a deletion or caret key goes in
        // where that key left the caret.
        var typed = Clean(input.TypedText);
        if (typed.Length > 0)
        {
            if (CharacterLimit > 0)
            {
                // The limit counts text elements, not string length: with a limit of 5 and 4
                // elements present, one more fits, even if it takes several UTF-16 units.
                var room = CharacterLimit - new StringInfo(_text).LengthInTextElements;
                typed = room <= 0 ? string.Empty : Take(typed, room);
            }

            if (typed.Length > 0)
            {
                _text = _text.Insert(_caret, typed);
                _caret += typed.Length;
                changed = true;
            }
        }

        _lastEdit = Engine.Time.Time;
        Refresh();
        // One notification per frame however many edits it held; moving the caret alone raises
        // none.
        if (changed)
        {
            Fire(ValueChanged, null, "OnValueChanged");
        }
    }

    /// <summary>Typed text without control characters; a single line takes no line breaks or tabs.</summary>
    internal static string Clean(string typed)
    {
        if (string.IsNullOrEmpty(typed))
        {
            return string.Empty;
        }

        var sb = new System.Text.StringBuilder(typed.Length);
        foreach (var c in typed)
        {
            // Surrogate halves are not control characters, so an emoji passes whole, while "a",
            // tab, "b" becomes "ab".
            if (!char.IsControl(c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    private static string Take(string text, int elements)
    {
        var e = StringInfo.GetTextElementEnumerator(text);
        var n = 0;
        var end = 0;
        while (n < elements && e.MoveNext())
        {
            // The end of the last element taken, in UTF-16 units, so the cut never splits one. If
            // the text runs out first, all of it is returned.
            end = e.ElementIndex + ((string)e.Current).Length;
            n++;
        }

        return text[..end];
    }

    private void SetText(string value, bool notify)
    {
        // Cleaned before the limit is applied, so characters that are dropped use up no room.
        value = Clean(value);
        if (CharacterLimit > 0 && new StringInfo(value).LengthInTextElements > CharacterLimit)
        {
            value = Take(value, CharacterLimit);
        }

        // Setting the same text again raises nothing, which also lets a ValueChanged handler write
        // back its result without looping.
        if (value == _text)
        {
            return;
        }

        _text = value;
        // The old index may lie past the new text or inside one of its elements, so it is
        // shortened first and then snapped.
        _caret = Math.Min(_caret, _text.Length);
        _caret = Snap(_caret);
        // Before the field is attached the text is only stored, with no notification; OnEnable
        // shows it later.
        if (IsAttached)
        {
            Refresh();
            if (notify)
            {
                Fire(ValueChanged, null, "OnValueChanged");
            }
        }
    }

    private void Refresh()
    {
        if (TextComponent is { IsDestroyed: false } t)
        {
            // One line: it slides under the caret instead of wrapping.
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.Value = _text;
            t.CaretIndex = IsFocused ? _caret : -1;
            t.CaretBlinkStart = _lastEdit;
        }

        if (Placeholder is { IsDestroyed: false } p)
        {
            // Depends on the text alone, so an empty field keeps its placeholder while it is being
            // edited.
            p.Enabled = _text.Length == 0;
        }
    }

    private void Fire(Action<string>? handler, PersistentCallList? calls, string what)
    {
        // A failing handler is logged instead of breaking the caller's remaining steps; if the
        // event throws, the persistent calls after it are skipped.
        try
        {
            handler?.Invoke(_text);
            if (calls is not null)
            {
                calls.Log ??= Engine.Log;
                calls.Invoke();
            }
        }
        catch (Exception e)
        {
            Engine.Log.Error($"InputField.{what}: '{Name}': {e.GetType().Name}: {e.Message}");
        }
    }

    private int PreviousBoundary(int index)
    {
        // The last boundary strictly before the index, or 0 at the start of the text.
        var last = 0;
        foreach (var b in Boundaries())
        {
            if (b >= index)
            {
                break;
            }

            last = b;
        }

        return last;
    }

    private int NextBoundary(int index)
    {
        foreach (var b in Boundaries())
        {
            if (b > index)
            {
                return b;
            }
        }

        return _text.Length;
    }

    private int Snap(int index)
    {
        // Rounds down to a boundary: index 1 inside a two-unit emoji at the start gives 0.
        var last = 0;
        foreach (var b in Boundaries())
        {
            if (b > index)
            {
                break;
            }

            last = b;
        }

        return index >= _text.Length ? _text.Length : last;
    }

    /// <summary>
    /// Yields the start of each text element in ascending order, then the text's length, so empty
    /// text gives just 0. The helpers stop early and rely on that order.
    /// </summary>
    private IEnumerable<int> Boundaries()
    {
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
        {
            yield return e.ElementIndex;
        }

        yield return _text.Length;
    }
}
