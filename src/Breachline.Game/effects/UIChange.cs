using Breachline.Platform;

namespace Breachline.Game.Effects;

/// <summary>A button's panel swap: hides the old panels and shows the new ones.</summary>
public sealed class UIChange : Behaviour
{
    public GameObject? OldUI, NewUI;
    public List<GameObject> OldUI2 = new(), NewUI2 = new();

    public void UIchange()
    {
        OldUI?.SetActive(false);
        foreach (var o in OldUI2) o.SetActive(false);
        NewUI?.SetActive(true);
        foreach (var o in NewUI2) o.SetActive(true);
    }
}
