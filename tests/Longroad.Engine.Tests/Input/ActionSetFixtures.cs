/*
 * Supplies the JSON texts that the action-set parsing tests feed to the parser: one complete
 * description used as it stands, and a builder for small ones. OneMap joins its arguments as raw
 * text into the two lists of a single map named M, inside a set named Test, so callers pass JSON
 * objects separated by commas, without the surrounding brackets. Nothing is checked or escaped
 * here, so a faulty fragment reaches the parser unchanged, which the tests of bad descriptions
 * depend on.
 */
namespace Longroad.Engine.Tests.Input;

/// <summary>
/// Names and order in these texts are asserted elsewhere: the five actions in sequence, the
/// movement composite ahead of the joystick binding, MKB as scheme 0 and Mobile as scheme 1.
/// PlayerInput also writes groups both ways, as "MKB;Mobile" and as a JSON array, so one parse
/// covers both forms.
/// </summary>
internal static class ActionSetFixtures
{
    /// <summary>The on-foot player's controls: one map, a mouse-and-keyboard scheme and a touch scheme.</summary>
    public const string PlayerInput = """
        {
          "name": "PlayerInput",
          "controlSchemes": [
            { "name": "MKB", "devices": ["<Mouse>"] },
            { "name": "Mobile", "devices": ["<Touchscreen>"] }
          ],
          "maps": [
            {
              "name": "PlayerControl",
              "actions": [
                { "name": "CharacterMovement", "type": "Value", "controlType": "Vector2", "initialStateCheck": true },
                { "name": "CameraMovement", "type": "Value", "controlType": "Vector2", "initialStateCheck": true },
                { "name": "Jump", "type": "Button" },
                { "name": "VehicleInteract", "type": "Button" },
                { "name": "GetOutOfCar", "type": "Button" }
              ],
              "bindings": [
                { "action": "Jump", "path": "<Keyboard>/space", "groups": "MKB;Mobile" },
                { "action": "CharacterMovement", "composite": "2DVector", "parts": {
                    "up": { "path": "<Keyboard>/w", "groups": "MKB" },
                    "down": { "path": "<Keyboard>/s", "groups": "MKB" },
                    "left": { "path": "<Keyboard>/a", "groups": "MKB" },
                    "right": { "path": "<Keyboard>/d", "groups": "MKB" } } },
                { "action": "CharacterMovement", "path": "<Joystick>/stick", "groups": "Mobile" },
                { "action": "CameraMovement", "path": "<Mouse>/delta", "groups": "MKB" },
                { "action": "CameraMovement", "path": "<VirtualMouse>/delta", "groups": "Mobile" },
                { "action": "VehicleInteract", "path": "<Keyboard>/x", "groups": "MKB;Mobile", "interactions": "Tap" },
                { "action": "GetOutOfCar", "path": "<Keyboard>/g", "groups": ["Mobile", "MKB"], "interactions": "Tap" }
              ]
            }
          ]
        }
        """;

    /// <summary>A one-map set with the three device schemes; <paramref name="actions"/> and
    /// <paramref name="bindings"/> are the JSON list contents.</summary>
    public static string OneMap(string actions, string bindings) => """
        {
          "name": "Test",
          "controlSchemes": [
            { "name": "Keyboard&Mouse", "devices": ["<Keyboard>", "<Mouse>"] },
            { "name": "Gamepad", "devices": ["<Gamepad>"] },
            { "name": "Touch", "devices": ["<Touchscreen>"] }
          ],
          "maps": [ { "name": "M", "actions": [
        """ + actions + """
          ], "bindings": [
        """ + bindings + """
          ] } ]
        }
        """;
}
