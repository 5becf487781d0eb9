using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The pointer tracker: the pointer's movement since the previous frame, refreshed at most once a frame by
/// whichever getter is asked first. After a frame without a refresh the movement reads zero, so a pause or a
/// drag's first event never applies the movement of the whole gap.
/// </summary>
public static class MouseHelper
{
    private const int ButtonCount = 3;

    private static Vector2[] m_DragStartVector = null!;
    private static Vector2[] m_DragVector = null!;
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

    /// <summary>The pointer position at the refresh before the last.</summary>
    public static Vector2 lastMousePosition
    {
        get
        {
            Refresh();
            return m_LastMousePos;
        }
    }

    /// <summary>The pointer's movement over the last frame, in screen pixels; zero after a frame without a refresh.</summary>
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

        if (m_LastFrame < frame - 1)
        {
            m_CurrentMousePos = Input.mousePosition;
        }

        m_LastFrame = frame;
        m_LastMousePos = m_CurrentMousePos;
        m_CurrentMousePos = Input.mousePosition;
        m_CurrentDelta = m_CurrentMousePos - m_LastMousePos;
        for (var i = 0; i < ButtonCount; i++)
        {
            if (Input.GetMouseButtonDown(i))
            {
                m_DragStartVector[i] = m_CurrentMousePos;
            }

            if (Input.GetMouseButton(i))
            {
                m_DragVector[i] = m_CurrentMousePos - m_DragStartVector[i];
            }
        }
    }
}
