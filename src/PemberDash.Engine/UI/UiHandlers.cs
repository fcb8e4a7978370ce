namespace PemberDash.Engine.UI;

// What the event system calls on the components of UI objects. A pointer event goes to the first
// object, from the one hit upwards, that has a component taking it; selection, moves and submits go
// to the selected object.

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData data);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData data);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}

public interface ISelectHandler
{
    void OnSelect();
}

public interface IDeselectHandler
{
    void OnDeselect();
}

public interface IMoveHandler
{
    void OnMove(MoveDirection direction);
}

public interface ISubmitHandler
{
    void OnSubmit();
}

public interface ICancelHandler
{
    void OnCancel();
}
