namespace OrvanKite.Engine;

/// <summary>A press-and-release on it, with no drag in between, calls <see cref="onClick"/> (saved calls first, then code listeners).</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public PersistentEvent onClick = new();

    public void OnPointerClick(PointerEventData data)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}
