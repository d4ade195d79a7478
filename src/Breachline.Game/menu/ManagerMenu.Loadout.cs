using Breachline.Game.Common;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Menu;

/// <summary>
/// The loadout carousels (owns <c>currentClassIndex</c>, <c>currentGunIndex</c>, <c>currentScopeIndex</c>,
/// <c>IsPrimaryLoadout</c>, the unlocked-list copies and <c>curStats</c>): browsing to an owned item selects
/// it at once, browsing to an unowned one shows its buy button and leaves the stored choice.
/// </summary>
public sealed partial class ManagerMenu
{
    /// <summary>Guns 8 to 11 (shotguns and snipers) take no scope.</summary>
    public static bool TakesScope(int gun) => gun is < 8 or > 11;

    /// <summary>Carousel position of a stored sight index: 0, 1, 2, 3 read as 0, 3, 1, 2; anything else keeps <paramref name="current"/>.</summary>
    public static int ScopePositionOf(int realIndex, int current) => realIndex switch { 0 => 0, 1 => 3, 2 => 1, 3 => 2, _ => current };

    private (int First, int Last) GunRange
    {
        get
        {
            var list = IsPrimaryLoadout ? primaryWeaponsIndexes : secondaryWeaponsIndexes;
            return list.Count == 0 ? (0, Math.Max(0, guns.Count - 1)) : (list[0], list[^1]);
        }
    }

    public void UpdateCurrentStuff()
    {
        currentGunIndex = IsPrimaryLoadout ? _profile.CurrentGun : _profile.CurrentSecondaryGun;
        currentClassIndex = _profile.CurrentClass;
        // A stored choice outside the tables (a damaged or older profile) falls back to the first one,
        // which every profile owns, so the mission gets a gun and a class it can use.
        var (first, last) = GunRange;
        if (currentGunIndex < first || currentGunIndex > last) currentGunIndex = first;
        if (currentClassIndex < 0 || currentClassIndex >= classes.Count) currentClassIndex = 0;
        currentScopeIndex = Math.Clamp(ScopePositionOf(_profile.CurrentScope, currentScopeIndex), 0, Math.Max(0, ScopePrices.Count - 1));
        UpdateUnlockedStuff();
    }

    public void UpdateUnlockedStuff()
    {
        classUnlockedString = _profile.ClassUnlocked;
        gunUnlockedstring = _profile.GunsUnlocked;

        var gun = currentGunIndex >= 0 && currentGunIndex < guns.Count ? guns[currentGunIndex] : null;
        if (CurrentGunImage is not null && gun?.GunImage is { } pic) CurrentGunImage.Sprite = pic;
        if (CurrentGunText is not null) CurrentGunText.Content = T("枪: ") + (gun?.Gun_Name ?? "");
        var cls = currentClassIndex >= 0 && currentClassIndex < classes.Count ? classes[currentClassIndex] : null;
        if (CurrentClassText is not null) CurrentClassText.Content = cls?.Class_Name ?? "";
        UpdateClassIcons();

        bool classOwned = Profile.ListHas(classUnlockedString, currentClassIndex);
        if (classOwned && cls is not null) _profile.CurrentClass = currentClassIndex;
        BuyClassObject?.SetActive(!classOwned);
        if (!classOwned && cls is not null) BuyLabel(BuyClassText, BuyClassObject, cls.cost);

        bool gunOwned = Profile.ListHas(gunUnlockedstring, currentGunIndex);
        if (gunOwned && gun is not null)
        {
            if (IsPrimaryLoadout) _profile.CurrentGun = currentGunIndex;
            else _profile.CurrentSecondaryGun = currentGunIndex;
        }
        BuyGunObject?.SetActive(!gunOwned);
        if (!gunOwned && gun is not null) BuyLabel(BuyGunText, BuyGunObject, gun.cost);

        bool scoped = IsPrimaryLoadout && TakesScope(currentGunIndex);
        ScopeInfo?.SetActive(scoped);
        if (CurrentScopeImage is not null && currentScopeIndex < ScopeImages.Count) CurrentScopeImage.Sprite = ScopeImages[currentScopeIndex];
        bool scopeOwned = currentScopeIndex == 0 || _profile.OwnsScope(currentGunIndex, currentScopeIndex);
        if (scoped && scopeOwned && currentScopeIndex < ScopeRealIndex.Count) _profile.CurrentScope = ScopeRealIndex[currentScopeIndex];
        BuyScopeObject?.SetActive(scoped && !scopeOwned);
        if (scoped && !scopeOwned && currentScopeIndex < ScopePrices.Count) BuyLabel(BuyScopeText, BuyScopeObject, ScopePrices[currentScopeIndex]);
    }

    /// <summary>"买" followed by the price and " M" or " G".</summary>
    private void BuyLabel(Text? label, GameObject? button, string cost)
    {
        int price = CurrencyChooser(cost, button?.GetComponent<Image>());
        if (label is not null) label.Content = T("买") + price.ToString(System.Globalization.CultureInfo.InvariantCulture) + (priceMoney ? " M" : priceGold ? " G" : "");
    }

    // ---- carousels ----

    public void ClassMoveRight() => MoveClass(+1);
    public void ClassMoveLeft() => MoveClass(-1);

    private void MoveClass(int step)
    {
        currentClassIndex = Math.Clamp(currentClassIndex + step, 0, Math.Max(0, classes.Count - 1));
        UpdateUnlockedStuff();
        UpdateClassIcons();
    }

    public void GunMoveRight() => MoveGun(+1);
    public void GunMoveLeft() => MoveGun(-1);

    private void MoveGun(int step)
    {
        var (first, last) = GunRange;
        currentGunIndex = Math.Clamp(currentGunIndex + step, first, last);
        if (IsPrimaryLoadout) currentScopeIndex = 0;
        UpdateUnlockedStuff();
        UpdateClassIcons();
    }

    public void ScopeMoveRight() => MoveScope(+1);
    public void ScopeMoveLeft() => MoveScope(-1);

    private void MoveScope(int step)
    {
        currentScopeIndex = Math.Clamp(currentScopeIndex + step, 0, Math.Max(0, ScopePrices.Count - 1));
        UpdateUnlockedStuff();
    }

    public void ChoosePrimary()
    {
        IsPrimaryLoadout = true;
        UpdateCurrentStuff();
    }

    public void ChooseSecondary()
    {
        IsPrimaryLoadout = false;
        UpdateCurrentStuff();
    }

    // ---- class gadgets ----

    /// <summary>Each catalogue row's amount in a class record, bound once.</summary>
    private static readonly Func<ClassObject, float>[] ClassAmount =
        [.. GadgetCatalogue.Rows.Select(r => FieldAccess.Getter<ClassObject, float>(r.ClassField))];

    /// <summary>
    /// The class's gadgets in the shop's order: the first it carries goes to slot 1, every later one
    /// overwrites slot 2; an unfilled slot keeps what it showed. Pictures come from the menu scene's manager.
    /// </summary>
    public void UpdateClassIcons()
    {
        if (currentClassIndex < 0 || currentClassIndex >= classes.Count) return;
        var cls = classes[currentClassIndex];
        bool first = true;
        foreach (var row in GadgetCatalogue.InShopOrder)
        {
            int amount = (int)ClassAmount[(int)row.Id](cls);
            if (amount <= 0) continue;
            string text = row.ShopShowsAmount ? T(row.ShopLabel) + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) : row.ShopLabel;
            var (slot, image) = first ? (Ability1, Ability1Image) : (Ability2, Ability2Image);
            if (slot is not null) slot.Content = text;
            if (image is not null && manager?.GadgetPicture(row.Id) is { } picture) image.Sprite = picture;
            first = false;
        }
    }

    // ---- health upgrade ----

    private static readonly (string Health, string Gadget1, string Gadget2)[] StatTexts =
    [
        ("生命: 100", "手雷 x1", "闪光弹 x1"),
        ("生命: 115", "手雷 x2", "闪光弹 x1"),
        ("生命: 130", "手雷 x2", "Flashbang x2"),
        ("生命: 140", "手雷 x3", "Flashbang x2"),
        ("生命: 150", "手雷 x3", "Flashbang x3"),
    ];

    /// <summary>The top level; the upgrade is no longer offered there.</summary>
    public const int TopStats = 4;
    public const int UpgradePrice = 500;

    /// <summary>A label and count ("生命: 100", "手雷 x2") with its label part in the chosen language.</summary>
    private string Translated(string text)
    {
        int cut = text.Length;
        while (cut > 0 && char.IsAsciiDigit(text[cut - 1])) cut--;
        return T(text[..cut]) + text[cut..];
    }

    public void UpdateStats()
    {
        curStats = _profile.Stats;
        var (h, g1, g2) = StatTexts[Math.Clamp(curStats, 0, TopStats)];
        if (health is not null) health.Content = Translated(h);
        if (gadget1 is not null) gadget1.Content = Translated(g1);
        if (gadget2 is not null) gadget2.Content = Translated(g2);
        UpgradeButton?.SetActive(curStats < TopStats);
    }
}
