using System.Numerics;

namespace Breachline.Platform.Tests.UI;

/// <summary>A 1280 × 720 window with one canvas at a 1280 × 720 reference, so canvas units are pixels.</summary>
internal sealed class UiFixture
{
    public readonly Engine Engine;
    public readonly GameObject Canvas;

    public UiFixture(int width = 1280, int height = 720)
    {
        Engine = TestEngines.Create();
        Engine.App.ScreenWidth = width;
        Engine.App.ScreenHeight = height;
        Canvas = Engine.CreateObject("canvas");
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<RectTransform>();
    }

    /// <summary>A rectangle anchored at the parent's bottom left, its pivot at its centre.</summary>
    public RectTransform Rect(string name, Vector2 centre, Vector2 size, GameObject? parent = null)
    {
        var go = Engine.CreateObject(name, (parent ?? Canvas).Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        return rt;
    }

    public void Tap(Vector2 at, int id = 0)
    {
        Engine.UI.PointerDown(id, at);
        Engine.UI.PointerUp(id, at);
    }
}
