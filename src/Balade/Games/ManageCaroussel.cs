/*
 * Update compares the panel's child count with the last one handled each frame, adds or removes
 * dots by the difference, then refreshes the page, dots and buttons. Paging calls and page
 * removals both end in ShowCounter, which swaps the visible page and repaints the rest. They share
 * counter, a zero-based index, and lastGameObjectActive, the page now shown. Pages other than the
 * starting one must begin inactive, since nothing hides them at the start.
 */
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.Templates;
using Balade.Platform.UI;

namespace Balade.Games;

/// <summary>
/// Shows one child of <see cref="PanelDisplay"/> at a time, with next and previous buttons and one dot per
/// page; the dots follow pages added or removed at run time, and the page counter stays on an existing page.
/// Paging past either end changes nothing, so the shown page's enable lists do not run again.
/// </summary>
public sealed class ManageCaroussel : Behaviour
{
    public int counter;

    public SceneObject? lastGameObjectActive;

    /// <summary>
    /// Page count the dots were last matched to; starting at 0, it makes the first Update build one
    /// dot per page.
    /// </summary>
    public int lastChildCount;

    public SceneObject? PanelDisplay;

    public SceneObject? PanelDot;

    public TemplateDefinition? DotPrefab;

    public SceneObject? ButtonNext;

    public SceneObject? ButtonPrevious;

    public Color DotColorActive = new(1f, 1f, 1f, 1f);

    public Color DotColorInactive = new(0.5f, 0.5f, 0.5f, 1f);

    private int PageCount => PanelDisplay?.ChildCount ?? 0;

    public void next()
    {
        if (PanelDisplay is not null && counter < PageCount - 1)
        {
            counter++;
            ShowCounter();
        }
    }

    public void previous()
    {
        if (PanelDisplay is not null && counter > 0)
        {
            counter--;
            ShowCounter();
        }
    }

    public void EnableDot()
    {
        if (PanelDot is null)
        {
            return;
        }

        // Dot i stands for page i, so PanelDot must hold nothing but dots; a child without an
        // Image is skipped but still uses up an index.
        for (var i = 0; i < PanelDot.ChildCount; i++)
        {
            if (PanelDot.GetChild(i).GetComponent<Image>() is { } dot)
            {
                dot.Color = i == counter ? DotColorActive : DotColorInactive;
            }
        }
    }

    public void EnableButtons()
    {
        var focus = EventSystem.For(Engine);
        // Read before the buttons are switched, so the tests below know which one had the focus
        // whatever hiding does to it.
        var focused = focus.CurrentSelected;
        var showPrevious = counter > 0;
        var showNext = counter < PageCount - 1;
        ButtonPrevious?.SetActive(showPrevious);
        ButtonNext?.SetActive(showNext);

        // A button hidden under the keyboard's focus hands the focus to the other one.
        if (focused is not null && focused == ButtonNext && !showNext && showPrevious && ButtonPrevious is not null)
        {
            focus.SetSelected(ButtonPrevious);
        }
        else if (focused is not null && focused == ButtonPrevious && !showPrevious && showNext && ButtonNext is not null)
        {
            focus.SetSelected(ButtonNext);
        }
    }

    protected override void Update()
    {
        if (PanelDisplay is null)
        {
            return;
        }

        var count = PageCount;
        if (lastGameObjectActive is null && count > 0)
        {
            counter = Math.Clamp(counter, 0, count - 1);
            lastGameObjectActive = PanelDisplay.GetChild(counter);
            lastGameObjectActive.SetActive(true);
        }

        // An emptied panel keeps its dots and old count: going from 3 pages to 0 to 5 gives a
        // delta of 2, hence 5 dots.
        if (count == lastChildCount || count == 0)
        {
            return;
        }

        var delta = count - lastChildCount;
        // Stored before the dots are built, so a failing template is not retried every frame.
        lastChildCount = count;
        if (delta > 0 && PanelDot is not null)
        {
            PanelDot.SetActive(true);
            for (var i = 0; i < delta; i++)
            {
                AddDot();
            }
        }
        else if (delta < 0 && PanelDot is not null)
        {
            for (var i = 0; i < -delta && PanelDot.ChildCount > 0; i++)
            {
                // Removal must be immediate, because the loop rereads ChildCount to find the last
                // dot.
                Engine.DestroyImmediate(PanelDot.GetChild(PanelDot.ChildCount - 1));
            }
        }

        // Pages removed under the counter: it comes back to the last page, which is shown.
        if (counter > count - 1 || lastGameObjectActive is { IsDestroyed: true } || lastGameObjectActive?.Parent != PanelDisplay)
        {
            // With 5 pages and counter 4, removing two gives counter 2; if only the shown page
            // went, the page now at its index replaces it.
            counter = Math.Min(counter, count - 1);
            ShowCounter();
            return;
        }

        EnableDot();
        EnableButtons();
    }

    private void AddDot()
    {
        if (DotPrefab is null)
        {
            Engine.Log.Error("ManageCaroussel.Update: no dot template; the carousel has no dots");
            return;
        }

        try
        {
            TemplateInstantiator.Instantiate(Engine, DotPrefab, PanelDot);
        }
        catch (TemplateException e)
        {
            Engine.Log.Error($"ManageCaroussel.Update: a dot cannot be built: {e.Message}");
        }
    }

    private void ShowCounter()
    {
        var page = PanelDisplay!.GetChild(counter);
        if (page != lastGameObjectActive)
        {
            // A page moved out of the panel is no longer the carousel's to hide.
            if (lastGameObjectActive is { IsDestroyed: false } shown && shown.Parent == PanelDisplay)
            {
                shown.SetActive(false);
            }

            page.SetActive(true);
            lastGameObjectActive = page;
        }

        EnableDot();
        EnableButtons();
    }
}
