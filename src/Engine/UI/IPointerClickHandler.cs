namespace Engine;

/// <summary>Called when a pointer went down and up on the same UI element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
