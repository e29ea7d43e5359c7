using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>
/// What the interface knows about the pointer when it calls a handler. Positions are screen pixels with the
/// origin at the bottom left. One instance is reused for every call: read it during the call, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that received the press, if any.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that receives drag calls for this press, if any.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The topmost graphic under the pointer this frame.</summary>
    public Graphic? CurrentRaycast { get; internal set; }

    /// <summary>True once a drag has begun for this press.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>False once the press can no longer become a click (a drag on another object took it).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>When false, a drag begins with the first movement instead of after <see cref="UISystem.DragThreshold"/>
    /// pixels. A potential drag handler sets it.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Scroll wheel movement this frame (positive up).</summary>
    public float ScrollDelta { get; internal set; }

    internal void ResetForPress(Vector2 position)
    {
        Position = position;
        PressPosition = position;
        Delta = Vector2.Zero;
        PointerPress = null;
        PointerDrag = null;
        Dragging = false;
        EligibleForClick = true;
        UseDragThreshold = true;
        ScrollDelta = 0;
    }
}

/// <summary>Called when a press begins on the object (or on a child that hands the press up).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }

/// <summary>Called on the object that received the press when the press ends, wherever the pointer is.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }

/// <summary>Called when a press ends over the same object it began on.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }

/// <summary>Called on the drag target as the press begins, before any movement; may turn off the drag threshold.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData data); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData data); }

/// <summary>Called each frame the pointer moves while a drag is on.</summary>
public interface IDragHandler { void OnDrag(PointerEventData data); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData data); }

/// <summary>Called with the scroll wheel's movement on the nearest handler under the pointer.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData data); }
