namespace Longroad.Game.Platform;

public enum ConsentStatus
{
    Unknown,
    Required,
    NotRequired,
    Obtained,
}

/// <summary>A consent error: a code and a message.</summary>
public sealed record ConsentError(int Code, string Message);

/// <summary>The consent service: update the consent information, then show its form if one is required.</summary>
public interface IConsentService
{
    ConsentStatus Status { get; }

    /// <summary>True when the consent given so far allows ad requests.</summary>
    bool CanRequestAds { get; }

    void RequestInfoUpdate(bool tagForUnderAgeOfConsent, Action<ConsentError?> onDone);

    void LoadAndShowFormIfRequired(Action<ConsentError?> onDismissed);

    /// <summary>Shows the consent form again, whatever was answered before, so the player can change the choice.</summary>
    void ShowPrivacyOptionsForm(Action<ConsentError?> onDismissed);
}
