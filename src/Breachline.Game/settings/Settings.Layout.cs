using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Options;

/// <summary>
/// The touch HUD's layout (owns <c>UI</c>, <c>UIReference</c>, <c>currentObject</c>, <c>HUDLayoutString</c>):
/// stored and loaded as layout text, edited in the menu by dragging and scaling, and moved onto the
/// mission's touch controls through their placement markers.
/// </summary>
public sealed partial class Settings
{
    /// <summary>The element names the markers are matched against, in the order they are tested.</summary>
    private static readonly string[] MarkerNames =
        ["SwitchGuns", "Attack", "LeanL", "LeanR", "Aim", "Reload", "Ability1", "Ability2", "JoystickMove", "Knife", "Extraction", "Pause"];

    /// <summary>Smallest scale the editor shrinks an element to; below it a control becomes too small to find again.</summary>
    public const float MinEditorScale = 0.3f;

    // ---- scene values ----
    public List<RectTransform> UI = new();

    /// <summary>Default place of each element of <see cref="UI"/>; when the scene gives none, the elements' places at load.</summary>
    public List<HudPlace> UIReference = new();
    public RectTransform? SelectionUI;
    public float MoveSpeed = 10f;
    public RectTransform? JoystickMove, Attack, Reload, LeanL, LeanR, Aim, Ability1, Ability2, Knife, Extract, Pause, SwitchGun;
    public TouchControlRig? UICF2;

    // ---- state ----
    public RectTransform? currentObject;
    public string HUDLayoutString = "";

    private void AwakeLayout()
    {
        if (UIReference.Count != UI.Count)
            UIReference = [.. UI.Select(e => e is null ? new HudPlace() : new HudPlace(e.AnchoredPosition, e.Transform.LocalScale.X))];
        SelectionUI?.GameObject.SetActive(false);
    }

    private void HudSetUp()
    {
        if (Menu)
        {
            if (_profile.DefaultHud.Length == 0)
            {
                HUDLayoutString += CurrentLayout();
                _profile.Batch(() =>
                {
                    _profile.DefaultHud = HUDLayoutString;
                    _profile.HudLayout = HUDLayoutString;
                });
            }
            SensitivitySetUp();
        }
        if (TempHUD) return;
        LoadLayout();
        if (!Menu) InvokeNextFrame(PlaceTouchControls);
    }

    private string CurrentLayout() => HudLayout.Write(UI.Select(e => new HudPlace(e.AnchoredPosition, e.Transform.LocalScale.X)));

    /// <summary>
    /// Puts every element where the stored layout says. A damaged layout falls back to the default one
    /// (and then to the scene's places) instead of breaking the HUD; elements the text has no numbers for
    /// keep their default place.
    /// </summary>
    public void LoadLayout()
    {
        HUDLayoutString = _profile.HudLayout;
        if (!HudLayout.TryRead(HUDLayoutString, UI.Count, out var places))
        {
            Log.Warning("the stored HUD layout is damaged; using the default layout");
            if (!HudLayout.TryRead(_profile.DefaultHud, UI.Count, out places)) places = new HudPlace?[UI.Count];
        }
        for (int i = 0; i < UI.Count; i++)
            Place(UI[i], places[i] ?? (i < UIReference.Count ? UIReference[i] : null));
    }

    private static void Place(RectTransform? e, HudPlace? p)
    {
        if (e is null || p is not { } place) return;
        e.AnchoredPosition = place.Position;
        e.Transform.LocalScale = new Vector3(place.Scale, place.Scale, 0f);
    }

    /// <summary>Moves each of the rig's markers onto the element its name matches; the controls follow their markers.</summary>
    public void PlaceTouchControls()
    {
        if (Menu || UICF2 is null) return;
        RectTransform?[] targets = [SwitchGun, Attack, LeanL, LeanR, Aim, Reload, Ability1, Ability2, JoystickMove, Knife, Extract, Pause];
        foreach (var marker in UICF2.Markers)
        {
            if (marker.Rect is not { } rect) continue;
            for (int i = 0; i < MarkerNames.Length; i++)
            {
                if (!marker.Name.Contains(MarkerNames[i], StringComparison.Ordinal) || targets[i] is not { } element) continue;
                rect.Position = element.Position;
                marker.Transform.LocalScale = element.Transform.LocalScale with { Z = 1f };
            }
            marker.Apply();
        }
    }

    // ---- editor ----

    /// <summary>Selects an element: it stops taking touches, so a drag anywhere on the screen moves it.</summary>
    public void PressButton(RectTransform element)
    {
        foreach (var e in UI)
            if (e?.GetComponent<Image>() is { } img) img.RaycastTarget = true;
        currentObject = element;
        if (element.GetComponent<Image>() is { } mine) mine.RaycastTarget = false;
        SelectionUI?.GameObject.SetActive(true);
    }

    public void PressedJoystick() => Select(JoystickMove);
    public void PressedAttack() => Select(Attack);
    public void PressedSwitchGuns() => Select(SwitchGun);
    public void PressedReload() => Select(Reload);
    public void PressedLeanL() => Select(LeanL);
    public void PressedLeanR() => Select(LeanR);
    public void PressedAim() => Select(Aim);
    public void PressedAbility1() => Select(Ability1);
    public void PressedAbility2() => Select(Ability2);
    public void PressedExtract() => Select(Extract);
    public void PressedKnife() => Select(Knife);
    public void PressedPause() => Select(Pause);

    private void Select(RectTransform? element)
    {
        if (element is not null) PressButton(element);
    }

    protected override void Update()
    {
        if (!Menu || currentObject is not { } e) return;
        var delta = new Vector2(Input.GetAxisRaw(TouchInput.MouseX), Input.GetAxisRaw(TouchInput.MouseY)) * MoveSpeed;
        if (delta != Vector2.Zero) e.AnchoredPosition += delta;
        if (SelectionUI is not null)
        {
            SelectionUI.Position = e.Position;
            var s = e.Transform.LocalScale;
            SelectionUI.Transform.LocalScale = new Vector3(s.X, s.Y, 1f);
        }
        if (Input.GetKeyDown(KeyCode.R)) Grow(0.1f);
        if (Input.GetKeyDown(KeyCode.E)) Grow(-0.1f);
    }

    /// <summary>Grows (or shrinks) the selected element on every axis; it never shrinks below <see cref="MinEditorScale"/>.</summary>
    public void Grow(float step)
    {
        if (currentObject is not { } e) return;
        var s = e.Transform.LocalScale;
        e.Transform.LocalScale = new Vector3(
            MathF.Max(MinEditorScale, s.X + step), MathF.Max(MinEditorScale, s.Y + step), s.Z + step);
    }

    public void GrowSelected() => Grow(0.1f);
    public void ShrinkSelected() => Grow(-0.1f);

    /// <summary>Stores the layout as it stands.</summary>
    public void SaveHUD()
    {
        Deselect();
        HUDLayoutString = CurrentLayout();
        _profile.HudLayout = HUDLayoutString;
    }

    /// <summary>Puts every element back to its default place; nothing is stored until <see cref="SaveHUD"/>.</summary>
    public void ResetHud()
    {
        for (int i = 0; i < UI.Count && i < UIReference.Count; i++) Place(UI[i], UIReference[i]);
    }

    /// <summary>Leaves the editor without storing: the elements go back to the stored layout.</summary>
    public void CancelHUD()
    {
        Deselect();
        LoadLayout();
    }

    private void Deselect()
    {
        currentObject = null;
        foreach (var e in UI)
            if (e?.GetComponent<Image>() is { } img) img.RaycastTarget = true;
        SelectionUI?.GameObject.SetActive(false);
    }
}
