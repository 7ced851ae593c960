/*
 * Loads an action set from JSON, looks up its map and five actions once, and hands them out
 * through properties, so a missing name fails at construction and not at first use. The player's
 * chosen keys and pad buttons are laid over the loaded bindings then, and again whenever
 * ControlBindings raises Changed. Callers enable the set before reading it, as HudShortcuts does,
 * and dispose it at the end, since the static event holds a reference to the instance until then.
 * Receivers can instead be registered for callbacks, which are hooked to the three events of each
 * action.
 */
using System.Collections;
using Longroad.Engine.Input;

namespace Longroad.Game.Vehicle.Input;

/// <summary>
/// The on-foot player's action set: one map "PlayerControl" with move, look, jump, vehicle interaction
/// and get-out actions, under a mouse-and-keyboard scheme and a touch scheme. Built from
/// content/input/PlayerInput.json; a description without the map or one of its actions is refused.
/// </summary>
public sealed class PlayerInput : IEnumerable<InputAction>, IDisposable
{
    /// <summary>
    /// Serves both as the file to load and as the default source name in error messages.
    /// </summary>
    public const string FileName = "PlayerInput.json";
    /// <summary>
    /// This name, the scheme names and the action names passed to Require must match those in the
    /// JSON description.
    /// </summary>
    public const string MapName = "PlayerControl";
    public const string MKBScheme = "MKB";
    public const string MobileScheme = "Mobile";

    /// <summary>Receives the five actions' started, performed and cancelled calls.</summary>
    public interface IPlayerControlActions
    {
        void OnCharacterMovement(InputAction action);
        void OnCameraMovement(InputAction action);
        void OnJump(InputAction action);
        void OnVehicleInteract(InputAction action);
        void OnGetOutOfCar(InputAction action);
    }

    private readonly ActionMap m_PlayerControl;
    private readonly InputAction m_PlayerControl_CharacterMovement;
    private readonly InputAction m_PlayerControl_CameraMovement;
    private readonly InputAction m_PlayerControl_Jump;
    private readonly InputAction m_PlayerControl_VehicleInteract;
    private readonly InputAction m_PlayerControl_GetOutOfCar;
    /// <summary>
    /// A receiver is in this list exactly while its handlers are hooked; adding and removing rely
    /// on that to avoid double hooks and needless unhooking.
    /// </summary>
    private readonly List<IPlayerControlActions> m_PlayerControlActionsCallbackInterfaces = new();
    /// <summary>
    /// -1 means not looked up yet; Scheme fills in the index on first use.
    /// </summary>
    private int m_MKBSchemeIndex = -1;
    private int m_MobileSchemeIndex = -1;

    /// <summary>Builds the set from the shipped description.</summary>
    public PlayerInput()
        : this(File.ReadAllText(DefaultPath), DefaultPath)
    {
    }

    /// <summary>Builds the set from <paramref name="json"/>; <paramref name="sourceName"/> starts every error message.</summary>
    public PlayerInput(string json, string sourceName = FileName)
    {
        asset = ActionSet.FromJson(json, sourceName);
        // The map comes first because Require searches it for each action.
        m_PlayerControl = asset.FindActionMap(MapName)
                          ?? throw new ActionSetFormatException($"{sourceName}: there is no action map '{MapName}'.", MapName, null, null);
        m_PlayerControl_CharacterMovement = Require("CharacterMovement", sourceName);
        m_PlayerControl_CameraMovement = Require("CameraMovement", sourceName);
        m_PlayerControl_Jump = Require("Jump", sourceName);
        m_PlayerControl_VehicleInteract = Require("VehicleInteract", sourceName);
        m_PlayerControl_GetOutOfCar = Require("GetOutOfCar", sourceName);
        _rebind = ApplyBindings;
        ApplyBindings();
        // Subscribing comes last, so a description refused above leaves no handler on the static
        // event.
        ControlBindings.Changed += _rebind;
    }

    private readonly Action _rebind;

    // The keys and pad buttons chosen on the controls screen replace the description's defaults.
    private void ApplyBindings()
    {
        // Movement is a composite of four directions, so its keys are replaced part by part: with
        // Forward on W, the "up" part becomes "<Keyboard>/w".
        foreach (var binding in m_PlayerControl_CharacterMovement.Bindings)
        {
            if (!binding.IsComposite) continue;
            foreach (var part in binding.Parts)
            {
                var chosen = part.Name switch
                {
                    "up" => ControlBindings.Forward,
                    "down" => ControlBindings.Back,
                    "left" => ControlBindings.Left,
                    "right" => ControlBindings.Right,
                    _ => null,
                };
                // Parts on other devices, such as a stick, keep their path. PathOf yields the same
                // "<Keyboard>/" prefix, so a part already rebound still matches at the next
                // change.
                if (chosen != null && part.Path.StartsWith("<Keyboard>/", StringComparison.OrdinalIgnoreCase))
                    part.OverridePath(ControlBindings.PathOf(ControlBindings.KeyOf(chosen)));
            }
        }
        Rebind(m_PlayerControl_Jump, ControlBindings.Jump);
        Rebind(m_PlayerControl_VehicleInteract, ControlBindings.GetIn);
        Rebind(m_PlayerControl_GetOutOfCar, ControlBindings.GetOut);
    }

    /// <summary>
    /// Replaces the path of each simple binding by its device: Jump at its defaults gets
    /// "&lt;Keyboard&gt;/space" and "&lt;Gamepad&gt;/buttonSouth". Bindings for other devices, such
    /// as touch, stay as described, and so does the pad path of a control without a pad button.
    /// </summary>
    private static void Rebind(InputAction action, BindableControl chosen)
    {
        foreach (var binding in action.Bindings)
        {
            if (binding.IsComposite) continue;
            if (binding.Path.StartsWith("<Keyboard>/", StringComparison.OrdinalIgnoreCase))
                binding.OverridePath(ControlBindings.PathOf(ControlBindings.KeyOf(chosen)));
            else if (binding.Path.StartsWith("<Gamepad>/", StringComparison.OrdinalIgnoreCase) && ControlBindings.ButtonOf(chosen) is { } button)
                binding.OverridePath(ControlBindings.PathOf(button));
        }
    }

    /// <summary>Where the shipped description lives next to the game.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "input", FileName);

    public ActionSet asset { get; }

    public ActionMap PlayerControl => m_PlayerControl;
    public InputAction CharacterMovement => m_PlayerControl_CharacterMovement;
    public InputAction CameraMovement => m_PlayerControl_CameraMovement;
    public InputAction Jump => m_PlayerControl_Jump;
    public InputAction VehicleInteract => m_PlayerControl_VehicleInteract;
    public InputAction GetOutOfCar => m_PlayerControl_GetOutOfCar;

    public ControlScheme MKBSchemeScheme => Scheme(ref m_MKBSchemeIndex, MKBScheme);
    public ControlScheme MobileSchemeScheme => Scheme(ref m_MobileSchemeIndex, MobileScheme);

    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    public void Dispose()
    {
        // Unsubscribing first means a later key change cannot rebind a disposed set.
        ControlBindings.Changed -= _rebind;
        asset.Dispose();
    }

    /// <summary>Registers <paramref name="receiver"/> for the five actions (once; a second add is ignored).</summary>
    public void AddCallbacks(IPlayerControlActions receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (m_PlayerControlActionsCallbackInterfaces.Contains(receiver)) return;
        m_PlayerControlActionsCallbackInterfaces.Add(receiver);
        Wire(receiver, true);
    }

    public void RemoveCallbacks(IPlayerControlActions receiver)
    {
        // An unregistered receiver is ignored.
        if (!m_PlayerControlActionsCallbackInterfaces.Remove(receiver)) return;
        Wire(receiver, false);
    }

    /// <summary>Replaces every registered receiver with <paramref name="receiver"/> (none: clears them).</summary>
    public void SetCallbacks(IPlayerControlActions? receiver)
    {
        // RemoveCallbacks shrinks the list during the loop; going backwards keeps the remaining
        // indexes valid. A receiver that was already registered is removed here and added again
        // below, so it ends up hooked once.
        for (var i = m_PlayerControlActionsCallbackInterfaces.Count - 1; i >= 0; i--)
            RemoveCallbacks(m_PlayerControlActionsCallbackInterfaces[i]);
        if (receiver != null) AddCallbacks(receiver);
    }

    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private InputAction Require(string action, string sourceName) =>
        m_PlayerControl.FindAction(action)
        ?? throw new ActionSetFormatException($"{sourceName}: map '{MapName}' has no action '{action}'.", MapName, action, null);

    /// <summary>
    /// The index is passed by reference so the search result is kept in the caller's field. A
    /// failed search throws, and while the field is still -1 the next call searches again.
    /// </summary>
    private ControlScheme Scheme(ref int index, string name)
    {
        if (index == -1) index = asset.FindControlSchemeIndex(name);
        if (index < 0) throw new KeyNotFoundException($"Action set '{asset.Name}' has no control scheme '{name}'.");
        return asset.ControlSchemes[index];
    }

    /// <summary>
    /// Adding and removing share this one list of pairs, so both cover the same actions; a new
    /// action needs its line only here.
    /// </summary>
    private void Wire(IPlayerControlActions r, bool add)
    {
        Hook(m_PlayerControl_CharacterMovement, r.OnCharacterMovement, add);
        Hook(m_PlayerControl_CameraMovement, r.OnCameraMovement, add);
        Hook(m_PlayerControl_Jump, r.OnJump, add);
        Hook(m_PlayerControl_VehicleInteract, r.OnVehicleInteract, add);
        Hook(m_PlayerControl_GetOutOfCar, r.OnGetOutOfCar, add);
    }

    // Method-group delegates of the same receiver and method compare equal, so removal finds what was added.
    private static void Hook(InputAction action, Action<InputAction> handler, bool add)
    {
        // One handler serves all three events, so a receiver must tell the phases apart from the
        // action it is given.
        if (add)
        {
            action.Started += handler;
            action.Performed += handler;
            action.Canceled += handler;
        }
        else
        {
            action.Started -= handler;
            action.Performed -= handler;
            action.Canceled -= handler;
        }
    }
}
