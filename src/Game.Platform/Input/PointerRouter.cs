using System.Numerics;
using Game.Platform.Physics;
using Game.Platform.Scenes;

namespace Game.Platform.Input;

/// <summary>
/// Turns this frame's touches into pointer calls on scene objects: a touch that begins over a
/// collider (ray from the main camera) calls <c>OnPointerDown</c> on that object's components; when
/// it ends over the same collider, <c>OnPointerUp</c>. A release anywhere else calls nothing.
/// </summary>
public sealed class PointerRouter
{
    private const int MaxFingers = 16;

    private readonly InputState input;
    private readonly PhysicsWorld physics;
    private readonly SceneManager scenes;
    private readonly DiagnosticLog log;
    private readonly Press[] presses = new Press[MaxFingers];
    private int pressCount;

    internal PointerRouter(InputState input, PhysicsWorld physics, SceneManager scenes, DiagnosticLog log)
    {
        this.input = input;
        this.physics = physics;
        this.scenes = scenes;
        this.log = log;
    }

    /// <summary>The nearest collider under a screen point, seen from the main camera.</summary>
    public bool RaycastScreenPoint(Vector2 screenPoint, out RaycastHit hit)
    {
        hit = default;
        var camera = scenes.MainCamera;
        return camera is not null && physics.Raycast(camera.ScreenPointToRay(screenPoint), out hit);
    }

    /// <summary>True when the nearest collider under the screen point carries <paramref name="tag"/> (the look control asks for "Ui").</summary>
    public bool IsOverTaggedCollider(Vector2 screenPoint, string tag = "Ui") =>
        RaycastScreenPoint(screenPoint, out var hit) && hit.gameObject.CompareTag(tag);

    internal void Route()
    {
        var touches = input.Touches;
        for (var i = 0; i < touches.Length; i++)
        {
            var touch = touches[i];
            if (touch.phase == TouchPhase.Began) PressDown(touch);
            else if (touch.phase == TouchPhase.Ended) Release(touch);
        }
    }

    private void PressDown(Touch touch)
    {
        RemovePress(touch.fingerId);
        if (!RaycastScreenPoint(touch.position, out var hit)) return;
        if (pressCount < MaxFingers) presses[pressCount++] = new Press(touch.fingerId, hit.collider);
        Notify(hit.gameObject, down: true);
    }

    private void Release(Touch touch)
    {
        var index = FindPress(touch.fingerId);
        if (index < 0) return;
        var pressed = presses[index].collider;
        RemoveAt(index);
        if (pressed.IsDestroyed || !pressed.IsLive) return;
        if (RaycastScreenPoint(touch.position, out var hit) && ReferenceEquals(hit.collider, pressed))
            Notify(pressed.gameObject, down: false);
    }

    private void Notify(GameObject target, bool down)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsLive) continue;
            try
            {
                if (down) component.OnPointerDown();
                else component.OnPointerUp();
            }
            catch (Exception error)
            {
                log.Error($"{component.GetType().Name} on '{target.name}' failed in {(down ? "OnPointerDown" : "OnPointerUp")}: {error.GetType().Name}: {error.Message}");
            }
        }
    }

    private int FindPress(int fingerId)
    {
        for (var i = 0; i < pressCount; i++)
            if (presses[i].fingerId == fingerId) return i;
        return -1;
    }

    private void RemovePress(int fingerId)
    {
        var index = FindPress(fingerId);
        if (index >= 0) RemoveAt(index);
    }

    private void RemoveAt(int index)
    {
        presses[index] = presses[--pressCount];
        presses[pressCount] = default;
    }

    private readonly record struct Press(int fingerId, Collider collider);
}
