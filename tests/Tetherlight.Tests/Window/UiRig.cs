/*
 * Gives interface tests a running engine with a canvas and a scripted input device. Rect and Image
 * build controls under the canvas, and the pointer and key helpers change the fake device and then
 * run a frame, since the engine notices input only when a frame runs. Controls must exist and have
 * been laid out by a frame before a press is aimed at them. ResizeCounter records layout notices
 * for the tests.
 */
using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Window;

/// <summary>A headless engine with a window size, a canvas and a pointer the test moves.</summary>
public sealed class UiRig
{
    public UiRig(int width = 1280, int height = 720)
    {
        Engine = new PlatformEngine();
        Scene = Engine.NewScene("ui");
        Engine.Display.SetResolution(width, height, false);
        Input = new FakeInput();
        Engine.Input.AddDevice(Input);
        CanvasObject = new SceneObject("Canvas", Scene);
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public PlatformEngine Engine { get; }
    public Scene Scene { get; }
    public FakeInput Input { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public UiSystem Ui => Engine.Ui;

    /// <summary>
    /// A null parent means the canvas, and a null pivot means the centre. The parent is set without
    /// keeping the world position, so that the anchors alone place the rectangle.
    /// </summary>
    public UiRect Rect(string name, SceneObject? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        var o = new SceneObject(name, Scene);
        o.Transform.SetParent((parent ?? CanvasObject).Transform, worldPositionStays: false);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        r.Pivot = pivot ?? new Vector2(0.5f);
        return r;
    }

    /// <summary>A rectangle centred at an anchor with an image that catches the pointer.</summary>
    public UiImage Image(string name, Vector2 anchor, Vector2 size, SceneObject? parent = null)
    {
        var r = Rect(name, parent, anchor, anchor, size);
        return r.SceneObject.AddComponent<UiImage>();
    }

    public void Frame(float seconds = 0.02f) => Engine.RunFrame(seconds);

    /// <summary>
    /// Leaves the button down, so a MoveTo that follows is a drag until Release.
    /// </summary>
    public void Press(Vector2 point)
    {
        Input.Mouse = point;
        Input.MouseHeld = true;
        Frame();
    }

    public void MoveTo(Vector2 point)
    {
        Input.Mouse = point;
        Frame();
    }

    public void Release()
    {
        Input.MouseHeld = false;
        Frame();
    }

    public void Tap(Vector2 point)
    {
        Press(point);
        Release();
    }

    /// <summary>
    /// The second frame, with the key up, lets the next call with the same key count as a new
    /// press.
    /// </summary>
    public void PressKey(Key key)
    {
        Input.Keys.Add(key);
        Frame();
        Input.Keys.Remove(key);
        Frame();
    }
}

/// <summary>Counts the resize notices its object's rectangle gets.</summary>
public sealed class ResizeCounter : Component, IRectResizeReceiver
{
    public int Count;
    public void OnRectResized() => Count++;
}
