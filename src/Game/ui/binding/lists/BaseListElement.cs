using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

/// <summary>
/// One row of a list on screen. The bindings inside it find its own properties first, then those
/// of the record it shows; giving it a new record makes them all look again.
/// </summary>
public abstract class BaseListElement : BaseBindingBehaviourTarget, IComparable<BaseListElement>
{
    private BaseListElementData? m_data;

    public BaseListElementData? data => m_data;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Shows <paramref name="record"/>: the row reuses itself, its bindings re-resolve against the record.</summary>
    public void Init(BaseListElementData record)
    {
        OnDataChange(record);
        m_data = record;
        record.linkedObject = gameObject;
        OnInit();
        ForceUpdateProperties();
    }

    /// <summary>Before the record changes (<see cref="data"/> still holds the old one).</summary>
    protected virtual void OnDataChange(BaseListElementData newData) { }

    protected virtual void OnInit() { }

    /// <summary>For the row's button.</summary>
    public void ButtonClickHandler() => m_data?.ClickFromUI();

    public int CompareTo(BaseListElement? other) =>
        other?.m_data is null ? 1 : m_data is null ? -1 : m_data.sort.CompareTo(other.m_data.sort);
}

public class CommonListElement : BaseListElement;

public class AdditionalCommonListElement : CommonListElement;

/// <summary>A world block's row: besides its own button, two claim buttons for the all-stars bonus.</summary>
public class WorldBlockListElement : BaseListElement
{
    public void HandleClaimBonus() => data?.ClickFromUI2();
    public void HandleClaimBonusX2() => data?.ClickFromUI3();
}
