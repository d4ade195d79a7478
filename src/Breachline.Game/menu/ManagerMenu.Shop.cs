using System.Globalization;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Menu;

/// <summary>
/// The shop (owns <c>priceMoney</c>, <c>priceGold</c> and the spending of <c>currentMoney</c> and
/// <c>currentGold</c>): prices, purchases with their refusals, the health upgrade and the redeem field.
/// Each purchase writes its price and the item bought in one store write, so a crash never gives the
/// item away nor takes the money for nothing.
/// </summary>
public sealed partial class ManagerMenu
{
    public static readonly Color MoneyTint = new(0f, 1f, 0f, 1f);
    public static readonly Color GoldTint = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>
    /// The price of a price text: the whole number before the first "M" (money, tints the button green)
    /// or else "G" (gold, yellow). Without either it costs 0 and the currency stays as it was. A number
    /// that does not read, or is below 0, costs 0: no price can pay the buyer.
    /// </summary>
    public int CurrencyChooser(string price, Image? image)
    {
        price ??= "";
        int at = price.IndexOf('M', StringComparison.Ordinal);
        if (at >= 0)
        {
            if (image is not null) image.Color = MoneyTint;
            (priceMoney, priceGold) = (true, false);
        }
        else if ((at = price.IndexOf('G', StringComparison.Ordinal)) >= 0)
        {
            if (image is not null) image.Color = GoldTint;
            (priceMoney, priceGold) = (false, true);
        }
        else return 0;
        return int.TryParse(price.AsSpan(0, at).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 0;
    }

    /// <summary>Takes the price from the balance it is in; false (with the error line) when the balance is short.</summary>
    private bool Pay(int price)
    {
        if (priceMoney)
        {
            if (currentMoney < price) { ShowError(NotEnoughMoney); return false; }
            currentMoney -= price;
        }
        else if (priceGold)
        {
            if (currentGold < price) { ShowError(NotEnoughGold); return false; }
            currentGold -= price;
        }
        return true;
    }

    /// <summary>Pays and records in one write; when the profile cannot be saved nothing is bought and the balances stay.</summary>
    private void Purchase(int price, Action record)
    {
        var (money, gold) = (currentMoney, currentGold);
        if (!Pay(price)) return;
        if (_profile.Batch(() =>
            {
                UpdateMoney();
                record();
            })) return;
        (currentMoney, currentGold) = (money, gold);
        UpdateMoney();
        ShowError(SavingFailed);
    }

    public const string SavingFailed = "Settings could not be saved";

    public void BuyClass()
    {
        if (currentClassIndex < 0 || currentClassIndex >= classes.Count) return;
        int i = currentClassIndex;
        // An item already owned is never paid for twice (a stale button, a double click).
        if (Profile.ListHas(_profile.ClassUnlocked, i)) { UpdateUnlockedStuff(); return; }
        int price = CurrencyChooser(classes[i].cost, BuyClassObject?.GetComponent<Image>());
        Purchase(price, () =>
        {
            _profile.CurrentClass = i;
            _profile.UnlockClass(i);
        });
        UpdateUnlockedStuff();
    }

    public void BuyGun()
    {
        if (currentGunIndex < 0 || currentGunIndex >= guns.Count) return;
        int i = currentGunIndex;
        if (Profile.ListHas(_profile.GunsUnlocked, i)) { UpdateUnlockedStuff(); return; }
        int price = CurrencyChooser(guns[i].cost, BuyGunObject?.GetComponent<Image>());
        bool primary = IsPrimaryLoadout;
        Purchase(price, () =>
        {
            _profile.UnlockGun(i);
            if (primary) _profile.CurrentGun = i;
            else _profile.CurrentSecondaryGun = i;
        });
        UpdateUnlockedStuff();
    }

    public void BuyScope()
    {
        if (!Profile.ListHas(_profile.GunsUnlocked, currentGunIndex))
        {
            ShowError(UnlockGunFirst);
            return;
        }
        int pos = currentScopeIndex;
        if (pos < 0 || pos >= ScopePrices.Count || pos >= ScopeRealIndex.Count) return;
        int gun = currentGunIndex;
        if (_profile.OwnsScope(gun, pos)) { UpdateUnlockedStuff(); return; }
        int price = CurrencyChooser(ScopePrices[pos], BuyScopeObject?.GetComponent<Image>());
        Purchase(price, () =>
        {
            _profile.CurrentScope = ScopeRealIndex[pos];
            _profile.UnlockScope(gun, pos);
        });
        UpdateUnlockedStuff();
    }

    public void UpgradeHealth()
    {
        if (_profile.Stats >= TopStats) return;
        if (currentGold < UpgradePrice)
        {
            ShowError(NotEnoughGold);
            return;
        }
        int gold = currentGold;
        currentGold -= UpgradePrice;
        if (!_profile.Batch(() =>
            {
                _profile.Stats += 1;
                UpdateMoney();
            }))
        {
            currentGold = gold;
            UpdateMoney();
            ShowError(SavingFailed);
        }
        UpdateStats();
    }

    /// <summary>While no code has been redeemed, a text holding a compensation code grants it (codes tried in list order) once.</summary>
    public void CodeRedeem()
    {
        if (_profile.UsedRedeem != 0 || RedeemInput is null) return;
        var text = RedeemInput.Content;
        foreach (var code in RedeemCodes)
        {
            if (code.Code.Length == 0 || !text.Contains(code.Code, StringComparison.Ordinal)) continue;
            var (money, gold) = (currentMoney, currentGold);
            currentMoney = Add(currentMoney, code.Money);
            currentGold = Add(currentGold, code.Gold);
            if (!_profile.Batch(() =>
                {
                    _profile.UsedRedeem = 1;
                    UpdateMoney();
                }))
            {
                (currentMoney, currentGold) = (money, gold);
                UpdateMoney();
                ShowError(SavingFailed);
            }
            return;
        }
    }
}
