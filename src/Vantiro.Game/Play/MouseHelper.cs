using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The pointer tracker: the pointer's movement not yet handed on, refreshed at most once a frame by whichever
/// getter is asked first. While button 0 is held, every pixel the pointer moves appears in exactly one refresh,
/// whatever the pointer's report rate and the frame rate: the first refresh of a hold counts from where the
/// button went down, and a later one from the refresh before, across any frames without a refresh. Outside a
/// hold it is the movement over the last frame, so hovering between drags never reaches a drag.
/// Turning keys and the gamepad add their movement here too (<see cref="TurnInput"/>).
/// </summary>
public static class MouseHelper
{
    private const int ButtonCount = 3;

    private static Vector2[] m_DragStartVector = new Vector2[ButtonCount];
    private static Vector2[] m_DragVector = new Vector2[ButtonCount];
    private static Vector2 m_CurrentMousePos;
    private static Vector2 m_LastMousePos;
    private static Vector2 m_CurrentDelta;
    private static int m_LastFrame;

    // The state is made on the class's first use.
    static MouseHelper() => Initialize();

    /// <summary>The pointer position at the last refresh, in screen pixels.</summary>
    public static Vector2 mousePosition
    {
        get
        {
            Refresh();
            return m_CurrentMousePos;
        }
    }

    /// <summary>Where the movement of the last refresh was counted from.</summary>
    public static Vector2 lastMousePosition
    {
        get
        {
            Refresh();
            return m_LastMousePos;
        }
    }

    /// <summary>The movement of the last refresh, in screen pixels (see the class summary).</summary>
    public static Vector2 mouseDelta
    {
        get
        {
            Refresh();
            return m_CurrentDelta;
        }
    }

    /// <summary>Where button <paramref name="aIndex"/> (0, 1 or 2) last went down.</summary>
    public static Vector2 GetDragStartPoint(int aIndex)
    {
        Refresh();
        return m_DragStartVector[aIndex];
    }

    /// <summary>The pointer's offset from where button <paramref name="aIndex"/> (0, 1 or 2) went down, while it is held.</summary>
    public static Vector2 GetDragOffset(int aIndex)
    {
        Refresh();
        return m_DragVector[aIndex];
    }

    /// <summary>Starts the tracker afresh, as on its first use in a process.</summary>
    internal static void Initialize()
    {
        m_DragStartVector = new Vector2[ButtonCount];
        m_DragVector = new Vector2[ButtonCount];
        m_LastMousePos = Vector2.Zero;
        m_CurrentDelta = Vector2.Zero;
        m_LastFrame = -1;
        m_CurrentMousePos = Input.mousePosition;
        Refresh();
        // The first real refresh then counts as coming after a gap.
        m_LastFrame = -1;
    }

    private static void Refresh()
    {
        var frame = Time.frameCount;
        if (m_LastFrame >= frame)
        {
            return;
        }

        var pointer = Input.mousePosition;
        var held = Input.GetMouseButton(0);
        Vector2 from;
        if (Input.GetMouseButtonDownFrame(0) > m_LastFrame)
        {
            from = Input.GetMouseButtonDownPosition(0);
        }
        else if (held || Input.GetMouseButtonUp(0))
        {
            from = m_CurrentMousePos;
        }
        else
        {
            from = pointer - Input.mousePositionDelta;
        }

        // Movement after a release, within the same frame, belongs to no drag.
        var to = !held && Input.GetMouseButtonUp(0) ? Input.GetMouseButtonUpPosition(0) : pointer;

        var lastFrame = m_LastFrame;
        m_LastFrame = frame;
        m_LastMousePos = from;
        m_CurrentMousePos = pointer;
        m_CurrentDelta = to - from + new Vector2(TurnInput.PixelsThisFrame(), 0f);
        for (var i = 0; i < ButtonCount; i++)
        {
            if (Input.GetMouseButtonDownFrame(i) > lastFrame)
            {
                m_DragStartVector[i] = Input.GetMouseButtonDownPosition(i);
            }

            if (Input.GetMouseButton(i))
            {
                m_DragVector[i] = m_CurrentMousePos - m_DragStartVector[i];
            }
        }
    }
}
