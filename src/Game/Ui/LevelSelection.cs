/*
 * Keeps a level index between 0 and the newest level as the player steps through it, and mirrors
 * it in a number view. Show sets the index and the upper bound, the button clicks go through
 * Select to change the index and redraw the number, and ManualUpdate greys out the buttons that
 * would lead nowhere. ManualStart has to run first, or clicks do nothing. The view and the buttons
 * are optional, so each use checks for null.
 */
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;
using Ragsprint.Ui;

namespace Ragsprint.Ui;

/// <summary>The shop's level chooser: previous, next and newest, never past the newest level reached.</summary>
public sealed class LevelSelection : Component
{
    public LevelIndexView? levelIndexView;
    public UiButton? prevButton;
    public UiButton? nextButton;
    public UiButton? newestButton;

    int newestIndex;
    bool wired;

    public int LevelIndex { get; private set; }
    public int NewestIndex => newestIndex;

    public void ManualStart()
    {
        // A second start must not subscribe again, or one press of the next button would step two
        // levels.
        if (wired) return;
        wired = true;
        if (prevButton != null) prevButton.Clicked += Prev;
        if (nextButton != null) nextButton.Clicked += Next;
        if (newestButton != null) newestButton.Clicked += Newest;
    }

    public void Show(int currentIndex, int newestIndex)
    {
        LevelIndex = currentIndex;
        this.newestIndex = newestIndex;
        levelIndexView?.Show(LevelIndex);
        foreach (var b in Buttons) b.SetShown(true);
    }

    public void Hide()
    {
        levelIndexView?.Hide();
        foreach (var b in Buttons) b.SetShown(false);
    }

    public void ManualUpdate()
    {
        if (prevButton != null) prevButton.Interactable = LevelIndex != 0;
        if (nextButton != null) nextButton.Interactable = LevelIndex != newestIndex;
        if (newestButton != null) newestButton.Interactable = LevelIndex != newestIndex;
    }

    public void Prev() => Select(Math.Max(LevelIndex - 1, 0));
    /// <summary>
    /// The cap makes a step at the newest level a no-op, even if a click arrives before
    /// ManualUpdate has greyed out the button.
    /// </summary>
    public void Next() => Select(Math.Min(LevelIndex + 1, newestIndex));
    public void Newest() => Select(newestIndex);

    void Select(int index)
    {
        LevelIndex = index;
        levelIndexView?.Show(LevelIndex);
    }

    IEnumerable<UiButton> Buttons
    {
        get
        {
            if (prevButton != null) yield return prevButton;
            if (nextButton != null) yield return nextButton;
            if (newestButton != null) yield return newestButton;
        }
    }
}
