using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// Turns touches and the mouse into UI events. Every finger is its own pointer, so several widgets can be worked
/// at once. For each pointer it finds the graphic under it (topmost canvas first, then reverse drawing order,
/// through masks and canvas groups) and sends, to the nearest object up from that graphic that handles them:
/// enter and exit, down, up, click (down and up on the same object, not dragged), the start of a drag once the
/// pointer has moved <see cref="PixelDragThreshold"/> pixels, drag, end of drag, and the mouse wheel. One
/// object at a time is selected; it gets the keyboard each frame. The first canvas of a scene creates one.
/// </summary>
public sealed class EventSystem : Component
{
    private static EventSystem? current;

    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly List<GameObject> chain = new();
    private GameObject? selected;
    private bool selecting;
    private BaseEventData? baseData;

    /// <summary>The scene's event system, or null when none runs.</summary>
    public static EventSystem? Current
    {
        get
        {
            EventSystem? c = current;
            if (c == null || c.Destroyed || !c.IsLive) return null;
            // One left over from an earlier engine run belongs to a scene that is gone.
            Scene scene = c.GameObject.Scene;
            return scene == SceneManager.ActiveScene || scene == SceneManager.PersistentScene ? c : null;
        }
    }

    /// <summary>How far (pixels) a pointer must move while down before it drags rather than clicks.</summary>
    public float PixelDragThreshold { get; set; } = 10f;

    public GameObject? SelectedObject => selected != null && !selected.IsDestroyed && selected.ActiveInHierarchy ? selected : null;

    internal static void EnsureExists()
    {
        if (Current != null) return;
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    protected internal override void OnEnable()
    {
        if (Current == null || current == this) current = this;
    }

    protected internal override void OnDisable()
    {
        if (current == this) current = null;
    }

    /// <summary>Selects an object (or nothing): the old one hears it is deselected, the new one that it is selected.</summary>
    public void SetSelected(GameObject? obj)
    {
        if (selecting) return; // a handler that selects something else while selection changes
        if (obj == selected && (obj == null || !obj.IsDestroyed)) return;
        selecting = true;
        try
        {
            GameObject? old = selected;
            selected = obj;
            BaseEventData data = baseData ??= new BaseEventData(this);
            if (old != null && !old.IsDestroyed) Execute<IDeselectHandler, BaseEventData>(old, data, static (h, d) => h.OnDeselect(d));
            if (obj != null) Execute<ISelectHandler, BaseEventData>(obj, data, static (h, d) => h.OnSelect(d));
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>The UI object under a screen point (pixels from the bottom left), or null.</summary>
    public GameObject? RaycastAt(Vector2 screen)
    {
        UiRaycaster.RefreshCanvases();
        return UiRaycaster.Raycast(screen);
    }

    /// <summary>Whether a pointer (finger id) is over any UI that takes pointers: the game then leaves it alone.</summary>
    public bool IsPointerOverUI(int pointerId) =>
        pointers.TryGetValue(pointerId, out PointerEventData? p) && p.PointerCurrentRaycast != null && !p.PointerCurrentRaycast.IsDestroyed;

    protected internal override void Update()
    {
        Canvas.Stamp++; // what the game changed since the last frame is laid out before pointers look at it
        UiRaycaster.RefreshCanvases();

        bool mouseTouched = false;
        IReadOnlyList<Touch> touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            Touch t = touches[i];
            if (t.FingerId == Input.MouseFingerId) mouseTouched = true;
            ProcessTouch(t);
        }
        if (Input.MousePresent)
        {
            PointerEventData mouse = Pointer(Input.MouseFingerId);
            if (!mouseTouched)
            {
                mouse.Delta = Input.MousePosition - mouse.Position;
                mouse.Position = Input.MousePosition;
                mouse.PointerCurrentRaycast = UiRaycaster.Raycast(mouse.Position);
                UpdateHover(mouse, mouse.PointerCurrentRaycast);
            }
            Vector2 wheel = Input.MouseScrollDelta;
            if (wheel != Vector2.Zero)
            {
                mouse.ScrollDelta = wheel;
                GameObject? target = FindHandler<IScrollHandler>(UiRaycaster.Raycast(Input.MousePosition));
                if (target != null) Execute<IScrollHandler, PointerEventData>(target, mouse, static (h, d) => h.OnScroll(d));
                mouse.ScrollDelta = Vector2.Zero;
            }
        }

        GameObject? sel = SelectedObject;
        if (sel != null)
        {
            BaseEventData data = baseData ??= new BaseEventData(this);
            Execute<IUpdateSelectedHandler, BaseEventData>(sel, data, static (h, d) => h.OnUpdateSelected(d));
        }
    }

    private PointerEventData Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out PointerEventData? p)) pointers[id] = p = new PointerEventData(this, id);
        return p;
    }

    private void ProcessTouch(in Touch t)
    {
        PointerEventData p = Pointer(t.FingerId);
        p.Delta = t.Phase == TouchPhase.Began ? Vector2.Zero : t.Position - p.Position;
        p.Position = t.Position;
        GameObject? hit = UiRaycaster.Raycast(t.Position);
        p.PointerCurrentRaycast = hit;
        switch (t.Phase)
        {
            case TouchPhase.Began:
                UpdateHover(p, hit);
                Press(p, hit);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                UpdateHover(p, hit);
                if (!p.IsPressed) Press(p, hit); // a finger that went down before the event system was there
                else Move(p);
                break;
            default:
                Release(p, hit, t.Phase == TouchPhase.Canceled);
                // A lifted finger is gone; the mouse stays where it is.
                UpdateHover(p, t.FingerId == Input.MouseFingerId ? hit : null);
                if (t.FingerId != Input.MouseFingerId) p.PointerCurrentRaycast = null;
                break;
        }
    }

    private void Press(PointerEventData p, GameObject? hit)
    {
        p.IsPressed = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = hit;
        p.EligibleForClick = true;
        p.Dragging = false;

        // Pressing anything but a selectable widget clears the selection (ends typing in a field).
        GameObject? select = FindHandler<ISelectHandler>(hit);
        Selectable? widget = select?.GetComponent<Selectable>();
        SetSelected(widget != null && widget.IsInteractable() ? select : null);

        GameObject? down = FindHandler<IPointerDownHandler>(hit);
        if (down != null) Execute<IPointerDownHandler, PointerEventData>(down, p, static (h, d) => h.OnPointerDown(d));
        p.PointerPress = down ?? FindHandler<IPointerClickHandler>(hit);
        p.PointerDrag = FindHandler<IDragHandler>(hit);
        if (p.PointerDrag != null)
        {
            Execute<IInitializePotentialDragHandler, PointerEventData>(p.PointerDrag, p, static (h, d) => h.OnInitializePotentialDrag(d));
        }
    }

    private void Move(PointerEventData p)
    {
        bool far = (p.Position - p.PressPosition).LengthSquared() >= PixelDragThreshold * PixelDragThreshold;
        if (far) p.EligibleForClick = false; // moved off the spot: this press is no click any more
        if (p.PointerDrag != null && !p.Dragging && far && !p.PointerDrag.IsDestroyed)
        {
            Execute<IBeginDragHandler, PointerEventData>(p.PointerDrag, p, static (h, d) => h.OnBeginDrag(d));
            p.Dragging = true;
            // The widget that was pressed lets go when something else (a list) takes the drag.
            if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
            {
                Execute<IPointerUpHandler, PointerEventData>(p.PointerPress, p, static (h, d) => h.OnPointerUp(d));
                p.PointerPress = null;
            }
        }
        if (p.Dragging && p.Delta != Vector2.Zero && p.PointerDrag != null && !p.PointerDrag.IsDestroyed)
        {
            Execute<IDragHandler, PointerEventData>(p.PointerDrag, p, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(PointerEventData p, GameObject? hit, bool canceled)
    {
        if (!p.IsPressed) return;
        GameObject? press = p.PointerPress;
        if (press != null && !press.IsDestroyed)
        {
            Execute<IPointerUpHandler, PointerEventData>(press, p, static (h, d) => h.OnPointerUp(d));
            if (!canceled && p.EligibleForClick && FindHandler<IPointerClickHandler>(hit) == press)
            {
                Execute<IPointerClickHandler, PointerEventData>(press, p, static (h, d) => h.OnPointerClick(d));
            }
        }
        if (p.Dragging && p.PointerDrag != null && !p.PointerDrag.IsDestroyed)
        {
            Execute<IEndDragHandler, PointerEventData>(p.PointerDrag, p, static (h, d) => h.OnEndDrag(d));
        }
        p.IsPressed = false;
        p.Dragging = false;
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.PointerDrag = null;
        p.PointerPressRaycast = null;
    }

    /// <summary>Exits the objects the pointer left and enters the ones it came over, from the object hit upwards.</summary>
    private void UpdateHover(PointerEventData p, GameObject? hit)
    {
        if (hit == p.PointerEnter && (hit == null || !hit.IsDestroyed)) return;
        chain.Clear();
        for (Transform? t = hit?.Transform; t != null; t = t.Parent) chain.Add(t.GameObject);
        List<GameObject> hovered = p.Hovered;
        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            GameObject h = hovered[i];
            if (chain.Contains(h) && !h.IsDestroyed) continue;
            hovered.RemoveAt(i);
            if (!h.IsDestroyed) Execute<IPointerExitHandler, PointerEventData>(h, p, static (x, d) => x.OnPointerExit(d));
        }
        p.PointerEnter = hit;
        for (int i = 0; i < chain.Count; i++)
        {
            GameObject g = chain[i];
            if (hovered.Contains(g)) continue;
            hovered.Add(g);
            Execute<IPointerEnterHandler, PointerEventData>(g, p, static (x, d) => x.OnPointerEnter(d));
        }
    }

    /// <summary>The object hit, or its nearest parent, that has an enabled component handling <typeparamref name="T"/>.</summary>
    internal static GameObject? FindHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (Transform? t = start?.Transform; t != null; t = t.Parent)
        {
            List<Component> list = t.GameObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is T && list[i].IsActiveAndEnabled) return t.GameObject;
            }
        }
        return null;
    }

    /// <summary>Calls every enabled handler of <typeparamref name="T"/> on the object; a throwing handler is logged.</summary>
    private static void Execute<T, TData>(GameObject target, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        List<Component> list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not T handler || !list[i].IsActiveAndEnabled) continue;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
