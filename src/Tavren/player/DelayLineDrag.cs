using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>
/// The judgement marker of the manual delay panel, dragged sideways: where it is let go is the delay. The grab
/// keeps its offset, so the marker does not jump to the pointer.
/// </summary>
public sealed class DelayLineDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public DelaySettings Settings = null!;

    /// <summary>The marker's rectangle; the object this sits on when not set.</summary>
    public RectTransform? Rect;

    /// <summary>Pointer minus marker, along the track, at the grab.</summary>
    public float delta;

    private RectTransform Marker => Rect ?? GameObject.RectTransform!;

    /// <summary>The grab is where the pointer went down: a drag only begins once it has moved a little.</summary>
    public void OnBeginDrag(PointerEventData eventData) => delta = TrackX(eventData.PressPosition) - Marker.AnchoredPosition.X;

    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    public void OnEndDrag(PointerEventData eventData) => Follow(eventData);

    private void Follow(PointerEventData eventData)
    {
        RectTransform marker = Marker;
        marker.AnchoredPosition = new Vector2(TrackX(eventData.Position) - delta, marker.AnchoredPosition.Y);
        Vector3 p = marker.LocalPosition;
        if (p.Z != 0f) marker.LocalPosition = new Vector3(p.X, p.Y, 0f);
        Settings.UpdateDelay(DelaySettings.FromMarker);
    }

    /// <summary>The pointer in the track's own units (the track may be drawn scaled).</summary>
    private float TrackX(Vector2 screen)
    {
        Transform? track = Marker.Parent;
        if (track == null) return screen.X;
        return track.InverseTransformPoint(new Vector3(screen, 0f)).X;
    }
}
