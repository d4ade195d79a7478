using System.Collections;
using System.Globalization;
using System.Numerics;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Options;

/// <summary>
/// Settings in both scenes. In the menu: graphics level, render distance, shadows, HUD transparency,
/// look sensitivity, the first-run defaults and the editor that drags and scales the touch HUD's elements.
/// In the mission: the saved layout moved onto the touch controls, and the transparency applied to them.
/// This file holds the fields, the start and the graphics; the layout is in Settings.Layout.cs.
/// </summary>
public sealed partial class Settings : Behaviour
{
    // ---- scene values ----
    public bool Menu;
    public bool TempHUD;
    public GameObject? VeryLowMark, LowMark, MidMark, HighMark;
    public GameObject? Rend_LowMark, Rend_MidMark, Rend_HighMark;
    public GameObject? ShadowMark;
    public Slider? t_slider;
    public InputField? xSens, ySens;

    /// <summary>The layout editor and the desktop options, panels of the settings screen.</summary>
    public GameObject? EditorPanel, DesktopPanel;

    /// <summary>What the stored transparency fades: the mission's touch controls.</summary>
    public CanvasGroup? TransparencyTarget;

    // ---- state ----
    public int GFXindex;
    public int nativewidth, nativeheight;

    private Profile _profile = null!;

    /// <summary>Resolution of each graphics level, -1 to 2.</summary>
    public static (int Width, int Height)? ResolutionOf(int level) => level switch
    {
        -1 => (480, 270),
        0 => (640, 360),
        1 => (960, 540),
        2 => (1920, 1080),
        _ => null,
    };

    protected override void Awake()
    {
        _profile = Profile.Of(Engine);
        AwakeLayout();
    }

    protected override void Start()
    {
        HudSetUp();
        if (Menu) GraphicsSetUp();
        else
        {
            // The mission keeps the level the menu chose; a profile that never saw the menu has the default level.
            Application.RenderResolution = ResolutionOf(_profile.Height == 0 ? 1 : _profile.GfxSetting);
            Engine.Render.SunShadows = SunShadowsFor(_profile);
            if (TransparencyTarget is not null) TransparencyTarget.Alpha = TransparencyOf(_profile);
        }
    }

    /// <summary>The stored transparency as an alpha the HUD stays visible at (first run and damaged values read 1).</summary>
    public static float TransparencyOf(Profile profile)
    {
        float t = profile.Transparency;
        return float.IsFinite(t) && t > 0f ? Math.Clamp(t, 0.15f, 1f) : 1f;
    }

    private void GraphicsSetUp()
    {
        if (_profile.Height == 0)
        {
            _profile.Batch(() =>
            {
                _profile.Height = Application.ScreenHeight;
                _profile.Width = Application.ScreenWidth;
                _profile.GfxSetting = 1;
                _profile.Transparency = 1f;
                _profile.AdAvailable = 1;
                _profile.Shadows = 0;
            });
        }
        nativeheight = _profile.Height;
        nativewidth = _profile.Width;
        t_slider?.SetValueWithoutNotify(_profile.Transparency);
        Apply();
    }

    /// <summary>Shows the marks of the stored values and applies the graphics level and shadows.</summary>
    public void Apply()
    {
        GFXindex = _profile.GfxSetting;
        switch (_profile.Shadows)
        {
            case 0: ShadowMark?.SetActive(false); Application.QualityLevel = 0; break;
            case 1: ShadowMark?.SetActive(true); Application.QualityLevel = 1; break;
        }
        Rend_LowMark?.SetActive(_profile.RenderDistance == 0);
        Rend_MidMark?.SetActive(_profile.RenderDistance == 1);
        Rend_HighMark?.SetActive(_profile.RenderDistance == 2);

        VeryLowMark?.SetActive(GFXindex == -1);
        LowMark?.SetActive(GFXindex == 0);
        MidMark?.SetActive(GFXindex == 1);
        HighMark?.SetActive(GFXindex == 2);
        // The level sets the size the scene is drawn at; the window itself is the desktop's own setting.
        if (ResolutionOf(GFXindex) is { } r) Application.RenderResolution = r;
        Engine.Render.SunShadows = SunShadowsFor(_profile);
    }

    /// <summary>The sun casts shadows when they are on, at the medium and high graphics levels.</summary>
    public static bool SunShadowsFor(Profile profile) => profile.Shadows == 1 && profile.GfxSetting >= 1;

    public void VeryLowGraphics() => SetGraphics(-1);
    public void LowGraphics() => SetGraphics(0);
    public void MidGraphics() => SetGraphics(1);
    public void HighGraphics() => SetGraphics(2);

    private void SetGraphics(int level)
    {
        _profile.GfxSetting = level;
        Apply();
    }

    public void LowRend() => SetRenderDistance(0);
    public void MidRend() => SetRenderDistance(1);
    public void HighRend() => SetRenderDistance(2);

    private void SetRenderDistance(int d)
    {
        _profile.RenderDistance = d;
        Apply();
    }

    /// <summary>Flips shadows between off and on; any other stored value is left alone.</summary>
    public void UpdateShadows()
    {
        int s = _profile.Shadows;
        if (s is not (0 or 1)) return;
        int next = 1 - s;
        _profile.Shadows = next;
        Application.QualityLevel = next;
        ShadowMark?.SetActive(next == 1);
        Engine.Render.SunShadows = SunShadowsFor(_profile);
    }

    public void ChangeTransparecy()
    {
        if (t_slider is not null) _profile.Transparency = t_slider.Value;
    }

    /// <summary>Stores both sensitivity fields; a text that is not a number stores 0 (read as 3 again at the next visit).</summary>
    public void ChangeSens()
    {
        _profile.Batch(() =>
        {
            _profile.SensX = ParseOrZero(xSens?.Content);
            _profile.SensY = ParseOrZero(ySens?.Content);
        });
    }

    public static float ParseOrZero(string? text) =>
        float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;

    private void SensitivitySetUp()
    {
        if (_profile.SensX == 0f) _profile.SensX = 3f;
        if (_profile.SensY == 0f) _profile.SensY = 3f;
        xSens?.SetContentWithoutNotify(_profile.SensX.ToString(CultureInfo.InvariantCulture));
        ySens?.SetContentWithoutNotify(_profile.SensY.ToString(CultureInfo.InvariantCulture));
    }

    public void OpenEditor() => EditorPanel?.SetActive(true);

    public void CloseEditor()
    {
        Deselect();
        EditorPanel?.SetActive(false);
    }

    public void OpenDesktop() => DesktopPanel?.SetActive(true);
    public void CloseDesktop() => DesktopPanel?.SetActive(false);

    /// <summary>Runs <paramref name="callback"/> one frame later.</summary>
    public void InvokeNextFrame(Action callback)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning("Trying to invoke " + callback + " but it doesnt seem to exist");
            return;
        }
        StartRoutine(NextFrame(callback));
    }

    private static IEnumerator NextFrame(Action callback)
    {
        yield return null;
        callback();
    }
}
