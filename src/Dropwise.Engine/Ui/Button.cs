using Dropwise.Engine.Scene;

namespace Dropwise.Engine.Ui;

/// <summary>
/// A button: it clicks when the pointer is released over it after being pressed on it, but only
/// while the button is enabled and interactable at the moment of release.
/// </summary>
public sealed class Button : Component
{
    private List<Action> _onClick = [];

    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer that pressed it is held (drawn slightly pushed in).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>How much a held button shrinks, for feedback; 1 keeps its size.</summary>
    public float PressScale { get; set; } = 0.94f;

    public int ClickCount { get; private set; }

    public void AddListener(Action listener) => _onClick.Add(listener);

    public void RemoveAllListeners() => _onClick.Clear();

    public bool CanClick => Enabled && Interactable && gameObject.ActiveInHierarchy && PanelGroup.AllowsTouches(gameObject);

    /// <summary>Runs the click listeners (the release handling calls this when the click counts).</summary>
    public void Click()
    {
        if (!CanClick) return;
        ClickCount++;
        foreach (Action a in _onClick.ToArray()) a();
    }

    internal override Component CloneForCopy()
    {
        var copy = (Button)base.CloneForCopy();
        copy._onClick = [.. _onClick];
        copy.IsPressed = false;
        copy.ClickCount = 0;
        return copy;
    }
}
