namespace OrvanKite.Game.UI.Binding;

/// <summary>One record of a list property: its own properties, a selection and up to three clicks.</summary>
public abstract class BaseListElementData : BaseBindingTarget, IComparable<BaseListElementData>
{
    public readonly Listeners<BaseListElementData> onClick = new();
    public readonly Listeners<BaseListElementData> onClick2 = new();
    public readonly Listeners<BaseListElementData> onClick3 = new();
    public readonly Listeners<BaseListElementData> onSelectionChanged = new();

    protected readonly BoolProperty m_selected = new();

    public virtual int CompareTo(BaseListElementData? other) => other is null ? 1 : sort.CompareTo(other.sort);

    public virtual int sort => 0;

    /// <summary>Whether a click (the first kind) also selects the record.</summary>
    public virtual bool selectOnClick => true;

    /// <summary>The record has left its list.</summary>
    public virtual void OnRemove() { }

    protected virtual void OnSetSelection() { }

    public bool selected
    {
        get => m_selected.value;
        set => SetSelection(value);
    }

    public void SetSelection(bool value)
    {
        if (value == m_selected.value) return;
        m_selected.value = value;
        OnSetSelection();
        onSelectionChanged.Invoke(this);
    }

    public void ClickFromUI()
    {
        onClick.Invoke(this);
        if (selectOnClick) SetSelection(true);
    }

    public void ClickFromUI2()
    {
        onClick2.Invoke(this);
        if (selectOnClick) SetSelection(true);
    }

    public void ClickFromUI3()
    {
        onClick3.Invoke(this);
        if (selectOnClick) SetSelection(true);
    }
}
