/*
 * Runs the consent flow on the scheduler: RequestInfoUpdate works out Status from the settings and
 * the stored answer, then LoadAndShowFormIfRequired opens a form if that status is Required.
 * Opening a form only sets Form; whoever displays it calls Answer, which updates Status and
 * Personalised, writes the file and then reports dismissal. ShowPrivacyOptionsForm reopens the
 * choice whatever the status. The settings can force an error at the update or at the form.
 */
using System.Text.Json;
using Longroad.Engine;
using Longroad.Engine.Storage;
using Longroad.Game.Platform;

namespace Longroad.Game.Services.StandIns;

/// <summary>The consent form on screen, waiting for the player's choice.</summary>
public sealed class ConsentForm
{
    /// <summary>
    /// A combined delegate: handlers run in the order they were added, so the one that stores the
    /// answer comes before those of later waiting requests.
    /// </summary>
    internal Action<bool>? Answered;

    public bool IsOpen { get; private set; } = true;

    public void Answer(bool consent)
    {
        if (!IsOpen) return;
        // Closed before the handlers run, so a second press, or a call from inside a handler, is
        // ignored and the first answer stands.
        IsOpen = false;
        Answered?.Invoke(consent);
    }
}

/// <summary>
/// The local consent service. Its answer is kept in consent.json in the data directory, so the form is
/// required until the player has answered once (unless the settings say otherwise).
/// </summary>
public sealed class StandInConsentService(ConsentStandInSettings settings, ServiceScheduler scheduler, string path) : IConsentService
{
    public const string FileName = "consent.json";

    private sealed record Stored(string Status, bool Personalised);

    public ConsentStandInSettings Settings { get; set; } = settings;
    public string FilePath { get; } = path;

    public ConsentStatus Status { get; private set; } = ConsentStatus.Unknown;
    public bool CanRequestAds => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    /// <summary>True when the player agreed to personalised ads.</summary>
    public bool Personalised { get; private set; }

    /// <summary>The form while it is on screen.</summary>
    public ConsentForm? Form { get; private set; }


    public void RequestInfoUpdate(bool tagForUnderAgeOfConsent, Action<ConsentError?> onDone)
    {
        scheduler.After(0.1, () =>
        {
            // Leaves Status and Personalised as they were, so CanRequestAds keeps its earlier
            // value after a failed update.
            if (Settings.Error == "update")
            {
                onDone(new ConsentError(1, "The consent information could not be updated."));
                return;
            }
            var stored = Read();
            // The setting outranks the file: "never" and "always" ignore whether an answer exists.
            // Otherwise a readable file means Obtained, whichever way the player answered.
            Status = Settings.Form switch
            {
                "never" => ConsentStatus.NotRequired,
                "always" => ConsentStatus.Required,
                _ => stored != null ? ConsentStatus.Obtained : ConsentStatus.Required,
            };
            Personalised = stored?.Personalised ?? false;
            onDone(null);
        });
    }

    public void LoadAndShowFormIfRequired(Action<ConsentError?> onDismissed)
    {
        scheduler.After(0.1, () =>
        {
            if (Settings.Error == "form")
            {
                onDismissed(new ConsentError(2, "The consent form could not be loaded."));
                return;
            }
            // Unknown also ends here without a form, so the update has to finish first for a
            // required form to appear.
            if (Status != ConsentStatus.Required)
            {
                onDismissed(null);
                return;
            }
            OpenForm(onDismissed);
        });
    }

    public void ShowPrivacyOptionsForm(Action<ConsentError?> onDismissed)
    {
        scheduler.After(0.1, () =>
        {
            if (Settings.Error == "form")
            {
                onDismissed(new ConsentError(2, "The consent form could not be loaded."));
                return;
            }
            // One form at a time: a second request while it is open waits for the same answer.
            if (Form is { IsOpen: true } open)
            {
                open.Answered += _ => onDismissed(null);
                return;
            }
            OpenForm(onDismissed);
        });
    }

    private void OpenForm(Action<ConsentError?> onDismissed)
    {
        var form = new ConsentForm();
        // State is updated and saved before onDismissed, so the caller already sees the new
        // values. Refusing also gives Obtained: Answer(false) stores Status "Obtained" with
        // Personalised false, and ads may still be requested.
        form.Answered = consent =>
        {
            Form = null;
            Status = ConsentStatus.Obtained;
            Personalised = consent;
            Write(new Stored(Status.ToString(), consent));
            onDismissed(null);
        };
        Form = form;
    }

    private Stored? Read() => SettingsFile.Load(FilePath, "Consent answer file", Parse, "the form is asked again");

    /// <summary>
    /// Makes a missing field or a null Status a JsonException instead of a silently defaulted
    /// record.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions ReadOptions = new() { RespectNullableAnnotations = true, RespectRequiredConstructorParameters = true };

    private static Stored Parse(byte[] bytes)
    {
        Stored? stored;
        try
        {
            stored = JsonSerializer.Deserialize<Stored>(bytes, ReadOptions);
        }
        catch (JsonException ex)
        {
            throw SettingsFile.Explain(ex);
        }
        // The JSON text null deserialises without an exception, so it is turned away here.
        if (stored == null) throw new InvalidDataException("the file holds null");
        SettingsFile.OneOf(stored.Status, "Status", nameof(ConsentStatus.Obtained), nameof(ConsentStatus.Required), nameof(ConsentStatus.NotRequired), nameof(ConsentStatus.Unknown));
        return stored;
    }

    private void Write(Stored stored)
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(stored));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A failed write is only logged: the answer still holds in memory for this run, but a
            // later run will not find it in the file.
            Log.Error($"Consent answer could not be written to {FilePath}", ex);
        }
    }
}
