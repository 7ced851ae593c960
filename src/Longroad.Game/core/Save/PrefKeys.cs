/*
 * Pairs each key with the fallback ExtraDataManager hands to Preferences.GetInt; changing a key's
 * text would orphan values already stored under it.
 */
namespace Longroad.Game.Core;

/// <summary>Preference keys owned by the data manager, with their defaults.</summary>
public static class PrefKeys
{
    public const string Money = "Money";
    public const string DriveControl = "DriveControl";
    public const string FinishTutorial = "FinishTutorial";
    public const string FinishRepairTutorial = "FinishRepairTutorial";

    public const int MoneyDefault = 0;
    /// <summary>
    /// SetMobileController maps 0 to VehicleInputMode.TouchScreen.
    /// </summary>
    public const int DriveControlDefault = 0;
    /// <summary>
    /// IsFinishTutorial tests for exactly 1, so 0 reads as unfinished.
    /// </summary>
    public const int FinishTutorialDefault = 0;
    public const int FinishRepairTutorialDefault = 0;
}
