/*
 * Turns the JSON text of an action set into an ActionSet, or throws an ActionSetFormatException
 * that says where the fault lies. Parse opens the document and ParseRoot reads the schemes first,
 * because binding groups become bits taken from scheme positions. ParseMap then reads a map's
 * actions before it attaches bindings to them. One Context travels through the whole run: the
 * methods write the current map, action and binding into it, and its Error method builds messages
 * from them.
 */
using System.Globalization;
using System.Text.Json;

namespace Longroad.Engine.Input;

/// <summary>
/// Reads an action set description. The format, with every field that exists (field names ignore case; an
/// unknown field is an error, so a typo never passes silently):
/// <code>
/// {
///   "name": "PlayerInput",
///   "controlSchemes": [ { "name": "MKB", "devices": ["&lt;Mouse&gt;"], "optionalDevices": ["&lt;Keyboard&gt;"] } ],
///   "maps": [ {
///     "name": "PlayerControl",
///     "actions": [ { "name": "Move", "type": "Value", "controlType": "Vector2",
///                    "initialStateCheck": true, "interactions": "Hold(duration=0.5)", "bindings": [ ... ] } ],
///     "bindings": [
///       { "action": "Jump", "path": "&lt;Keyboard&gt;/space", "groups": "MKB;Mobile", "interactions": "Tap" },
///       { "action": "Move", "composite": "2DVector", "normalize": true, "groups": ["MKB"],
///         "parts": { "up": "&lt;Keyboard&gt;/w", "down": { "path": "&lt;Keyboard&gt;/s", "groups": "MKB" },
///                    "left": "&lt;Keyboard&gt;/a", "right": "&lt;Keyboard&gt;/d" } }
///     ] } ]
/// }
/// </code>
/// Action "type": Value (default), Button or PassThrough. "controlType": Vector2, Axis or Button; required for
/// Value and PassThrough, Button by default for Button. "initialStateCheck" defaults to true for Value and false
/// otherwise. Bindings may sit in the map (naming their "action") or inside the action. Composites: "2DVector"
/// (parts up, down, left, right) and "1DAxis" (parts negative, positive); every part is required. Interactions:
/// "Tap" or "Hold", with an optional "(duration=seconds)". "groups" is a list or a ';'-separated string of
/// control scheme names; a part's groups default to its composite's.
/// </summary>
internal static class ActionSetParser
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Mutable record of where parsing stands. Whoever moves to another map, action or binding must
    /// update or clear these fields, or a later error will name the wrong place.
    /// </summary>
    private sealed class Context
    {
        public Context(string? source) => Source = source;

        public string? Source { get; }
        public string? SetName { get; set; }
        public string? Map { get; set; }
        public string? Action { get; set; }
        public string? Binding { get; set; }
        /// <summary>
        /// -1 means that no binding is being read, which leaves the binding out of the message.
        /// </summary>
        public int BindingIndex { get; set; } = -1;

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write "throw" and the
        /// compiler sees the path end. With source input.json, map PlayerControl, action Move and
        /// binding 1 of kind 2DVector, the message starts "input.json: map 'PlayerControl', action
        /// 'Move', binding 1 ('2DVector'): ".
        /// </summary>
        public ActionSetFormatException Error(string what, Exception? inner = null)
        {
            var where = new List<string>();
            if (Map is not null) where.Add("map '" + Map + "'");
            if (Action is not null) where.Add("action '" + Action + "'");
            if (BindingIndex >= 0) where.Add("binding " + BindingIndex + (Binding is null ? "" : " ('" + Binding + "')"));
            string head = Source ?? (SetName is null ? "Action set" : "Action set '" + SetName + "'");
            string message = head + ": " + (where.Count > 0 ? string.Join(", ", where) + ": " : "") + what;
            return new ActionSetFormatException(message, Map, Action, Binding, inner);
        }
    }

    private sealed class PendingBinding
    {
        public PendingBinding(JsonElement element, string? mapName, int index)
        {
            Element = element;
            MapName = mapName;
            Index = index;
        }

        public JsonElement Element { get; }
        public string? MapName { get; }
        public int Index { get; }
    }

    /// <summary>
    /// Reports null text and malformed JSON as ActionSetFormatException too, so callers have one
    /// exception type to handle for a bad description.
    /// </summary>
    public static ActionSet Parse(string json, string? sourceName)
    {
        var ctx = new Context(sourceName);
        if (json is null) throw ctx.Error("no description given.");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw ctx.Error("not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + ", position "
                + ((e.BytePositionInLine ?? 0) + 1) + "): " + e.Message, e);
        }
        // Elements are views into the document and stop working once it is disposed, so everything
        // the set keeps has to be read out before ParseRoot returns.
        using (doc)
        {
            return ParseRoot(doc.RootElement, ctx);
        }
    }

    private static ActionSet ParseRoot(JsonElement root, Context ctx)
    {
        if (root.ValueKind != JsonValueKind.Object) throw ctx.Error("the description must be a JSON object.");
        CheckFields(root, ctx, "the action set", "name", "controlSchemes", "maps");
        string name = OptionalString(root, "name", ctx) ?? "";
        // An empty name is kept as null here, so that messages begin with plain "Action set"
        // instead of empty quotes.
        ctx.SetName = name.Length > 0 ? name : null;

        // Must come before the maps: ParseGroups looks up each group name in this array.
        ControlScheme[] schemes = ParseSchemes(root, ctx);

        // The list is required but may be empty, which gives a set without maps.
        if (!TryGet(root, "maps", out JsonElement maps) || maps.ValueKind != JsonValueKind.Array)
            throw ctx.Error("'maps' must be a list of action maps.");
        var mapList = new List<ActionMap>();
        int mapIndex = 0;
        foreach (JsonElement mapElement in maps.EnumerateArray())
        {
            ActionMap map = ParseMap(mapElement, mapIndex++, schemes, ctx);
            // Lookups by name ignore case and return the first match, so a second map of the same
            // name could not be reached by it.
            foreach (ActionMap other in mapList)
                if (string.Equals(other.Name, map.Name, StringComparison.OrdinalIgnoreCase))
                    throw ctx.Error("map '" + map.Name + "' appears twice.");
            mapList.Add(map);
        }
        return new ActionSet(name, mapList.ToArray(), schemes);
    }

    private static ControlScheme[] ParseSchemes(JsonElement root, Context ctx)
    {
        // Without schemes, a binding that names any group fails later in ParseGroups.
        if (!TryGet(root, "controlSchemes", out JsonElement list)) return Array.Empty<ControlScheme>();
        if (list.ValueKind != JsonValueKind.Array) throw ctx.Error("'controlSchemes' must be a list.");
        var schemes = new List<ControlScheme>();
        foreach (JsonElement s in list.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Object) throw ctx.Error("control scheme " + schemes.Count + " must be an object.");
            // Read before the field check so that the messages after it can give the scheme's name
            // instead of its position.
            string name = RequiredString(s, "name", ctx, "control scheme " + schemes.Count);
            string what = "control scheme '" + name + "'";
            CheckFields(s, ctx, what, "name", "devices", "optionalDevices");
            foreach (ControlScheme other in schemes)
                if (string.Equals(other.Name, name, StringComparison.OrdinalIgnoreCase))
                    throw ctx.Error(what + " appears twice.");
            // Each scheme takes one bit of an int mask, 1 shifted left by its position. Positions
            // 0 to 30 fit; position 31 would be the sign bit, and 32 would wrap round to bit 0.
            if (schemes.Count >= 31) throw ctx.Error("at most 31 control schemes are supported.");
            DeviceKind[] required = ParseDevices(s, "devices", ctx, what);
            DeviceKind[] optional = ParseDevices(s, "optionalDevices", ctx, what);
            if (required.Length == 0 && optional.Length == 0) throw ctx.Error(what + " names no devices.");
            // The count before adding is the scheme's position in the final array, the same number
            // ParseGroups turns into a bit. Reordering the array afterwards would break that
            // match.
            schemes.Add(new ControlScheme(name, schemes.Count, required, optional));
        }
        return schemes.ToArray();
    }

    /// <summary>
    /// A missing field gives an empty array, while an explicit null is refused because it is not a
    /// list. The caller checks that the two device lists are not both empty.
    /// </summary>
    private static DeviceKind[] ParseDevices(JsonElement scheme, string field, Context ctx, string what)
    {
        if (!TryGet(scheme, field, out JsonElement list)) return Array.Empty<DeviceKind>();
        if (list.ValueKind != JsonValueKind.Array) throw ctx.Error(what + ": '" + field + "' must be a list of device paths.");
        var devices = new List<DeviceKind>();
        foreach (JsonElement d in list.EnumerateArray())
        {
            string? path = d.ValueKind == JsonValueKind.String ? d.GetString() : null;
            // An entry that is not a string has no text to quote, so the message shows its raw
            // JSON.
            if (path is null || !DeviceInfo.TryParse(path, out DeviceKind kind))
                throw ctx.Error(what + ": unknown device '" + (path ?? d.GetRawText()) + "'.");
            devices.Add(kind);
        }
        return devices.ToArray();
    }

    /// <summary>
    /// Works in passes: all actions first, then the bindings written inside actions, then those in
    /// the map's own list. An action's bindings therefore keep that order, whichever field comes
    /// first in the JSON.
    /// </summary>
    private static ActionMap ParseMap(JsonElement element, int index, ControlScheme[] schemes, Context ctx)
    {
        // Clears what the previous map left behind, so that an error about this map's shape or
        // name does not mention the other one.
        ctx.Map = null;
        ctx.Action = null;
        ctx.Binding = null;
        ctx.BindingIndex = -1;
        if (element.ValueKind != JsonValueKind.Object) throw ctx.Error("map " + index + " must be an object.");
        string name = RequiredString(element, "name", ctx, "map " + index);
        ctx.Map = name;
        CheckFields(element, ctx, "the map", "name", "actions", "bindings");

        var actions = new List<InputAction>();
        // Gathers the bindings from both places, since SetBindings is called once per action with
        // the finished array.
        var bindingsByAction = new Dictionary<InputAction, List<InputBinding>>();
        // An action's own bindings wait here until every action has been read, so a fault in a
        // later action's own fields is reported before a fault in these.
        var pendingActionBindings = new List<(InputAction Action, JsonElement Bindings)>();
        if (!TryGet(element, "actions", out JsonElement actionList) || actionList.ValueKind != JsonValueKind.Array)
            throw ctx.Error("'actions' must be a list.");
        int actionIndex = 0;
        foreach (JsonElement a in actionList.EnumerateArray())
        {
            InputAction action = ParseAction(a, actionIndex++, ctx, out JsonElement? own);
            foreach (InputAction other in actions)
                if (string.Equals(other.Name, action.Name, StringComparison.OrdinalIgnoreCase))
                    throw ctx.Error("action '" + action.Name + "' appears twice.");
            actions.Add(action);
            bindingsByAction[action] = new List<InputBinding>();
            if (own is JsonElement ownBindings) pendingActionBindings.Add((action, ownBindings));
        }
        ctx.Action = null;

        foreach ((InputAction action, JsonElement list) in pendingActionBindings)
        {
            ctx.Action = action.Name;
            if (list.ValueKind != JsonValueKind.Array) throw ctx.Error("'bindings' must be a list.");
            int i = 0;
            // The index restarts at 0 for each action, so a binding number in a message counts
            // within the list that holds it.
            foreach (JsonElement b in list.EnumerateArray())
                bindingsByAction[action].Add(ParseBinding(b, i++, action, schemes, ctx, allowActionField: false));
        }
        ctx.Action = null;

        if (TryGet(element, "bindings", out JsonElement mapBindings))
        {
            if (mapBindings.ValueKind != JsonValueKind.Array) throw ctx.Error("'bindings' must be a list.");
            int i = 0;
            foreach (JsonElement b in mapBindings.EnumerateArray())
            {
                ctx.Action = null;
                // Filled in before the checks below, so that a missing 'action' field is reported
                // with the number and path of its binding.
                ctx.BindingIndex = i;
                ctx.Binding = b.ValueKind == JsonValueKind.Object ? PeekPath(b) : null;
                if (b.ValueKind != JsonValueKind.Object) throw ctx.Error("a binding must be an object.");
                string actionName = RequiredString(b, "action", ctx, "the binding");
                InputAction? target = null;
                // The loop needs no early exit: names were checked for duplicates above, so at
                // most one action matches.
                foreach (InputAction a in actions)
                    if (string.Equals(a.Name, actionName, StringComparison.OrdinalIgnoreCase)) target = a;
                if (target is null)
                {
                    // Puts the unknown name into the context so that the message shows it. For a
                    // binding to "Jmp" it reads "action 'Jmp', binding 0" and so on.
                    ctx.Action = actionName;
                    throw ctx.Error("the map has no such action.");
                }
                bindingsByAction[target].Add(ParseBinding(b, i++, target, schemes, ctx, allowActionField: true));
            }
        }
        // The map is finished, so the duplicate check in ParseRoot can report the map without
        // naming its last binding.
        ctx.Action = null;
        ctx.Binding = null;
        ctx.BindingIndex = -1;

        foreach (InputAction action in actions)
        {
            // An action that nothing is bound to gets an empty array and is not an error.
            InputBinding[] bindings = bindingsByAction[action].ToArray();
            foreach (InputBinding b in bindings) b.Action = action;
            action.SetBindings(bindings);
        }
        return new ActionMap(name, actions.ToArray());
    }

    /// <summary>
    /// Creates the action without bindings. Its 'bindings' element goes back unread through the out
    /// parameter, for ParseMap to handle once all actions are known.
    /// </summary>
    private static InputAction ParseAction(JsonElement element, int index, Context ctx, out JsonElement? ownBindings)
    {
        ctx.Action = null;
        if (element.ValueKind != JsonValueKind.Object) throw ctx.Error("action " + index + " must be an object.");
        string name = RequiredString(element, "name", ctx, "action " + index);
        ctx.Action = name;
        CheckFields(element, ctx, "the action", "name", "type", "controlType", "initialStateCheck", "interactions", "bindings");

        string typeText = OptionalString(element, "type", ctx) ?? "Value";
        // Enum.TryParse also accepts numbers, so "7" would parse to a value with no name;
        // IsDefined turns that away.
        if (!Enum.TryParse(typeText, ignoreCase: true, out ActionType type) || !Enum.IsDefined(type))
            throw ctx.Error("unknown action type '" + typeText + "' (Value, Button or PassThrough).");

        string? controlText = OptionalString(element, "controlType", ctx);
        ControlType controlType;
        if (controlText is null)
        {
            if (type != ActionType.Button)
                throw ctx.Error("a " + type + " action needs a 'controlType' (Vector2, Axis or Button).");
            controlType = ControlType.Button;
        }
        else if (!TryParseControlType(controlText, out controlType))
        {
            throw ctx.Error("unknown control type '" + controlText + "' (Vector2, Axis or Button).");
        }

        // The comparison binds tighter than the ?? operator: a value given in the JSON wins,
        // otherwise the result is whether the type is Value.
        bool initialStateCheck = OptionalBool(element, "initialStateCheck", ctx) ?? type == ActionType.Value;
        Interaction interaction = ParseInteraction(OptionalString(element, "interactions", ctx), ctx);
        CheckInteractionAllowed(type, interaction, ctx);

        // Null only when the field is absent. An explicit JSON null is still an element, and
        // ParseMap then refuses it as not being a list.
        ownBindings = TryGet(element, "bindings", out JsonElement b) ? b : null;
        return new InputAction(name, type, controlType, initialStateCheck, interaction);
    }

    /// <summary>
    /// Serves both places a binding can sit. Inside an action the 'action' field is not allowed, so
    /// allowActionField decides whether it counts as known.
    /// </summary>
    private static InputBinding ParseBinding(JsonElement element, int index, InputAction action,
        ControlScheme[] schemes, Context ctx, bool allowActionField)
    {
        ctx.Action = action.Name;
        ctx.BindingIndex = index;
        ctx.Binding = element.ValueKind == JsonValueKind.Object ? PeekPath(element) : null;
        if (element.ValueKind != JsonValueKind.Object) throw ctx.Error("a binding must be an object.");
        if (allowActionField)
            CheckFields(element, ctx, "the binding", "action", "path", "composite", "parts", "groups", "interactions", "normalize");
        else
            CheckFields(element, ctx, "the binding", "path", "composite", "parts", "groups", "interactions", "normalize");

        // Read before the composite branch, because parts without groups of their own take over
        // these names and this mask.
        string[] groups = ParseGroups(element, ctx, out int groupMask, schemes, null);
        Interaction interaction = ParseInteraction(OptionalString(element, "interactions", ctx), ctx);
        CheckInteractionAllowed(action.Type, interaction, ctx);

        string? composite = OptionalString(element, "composite", ctx);
        string? path = OptionalString(element, "path", ctx);
        InputBinding binding;
        if (composite is not null)
        {
            if (path is not null) throw ctx.Error("a binding has either a 'path' or a 'composite', not both.");
            binding = ParseComposite(element, composite, groups, groupMask, interaction, schemes, ctx);
        }
        else
        {
            if (path is null) throw ctx.Error("the binding has no 'path'.");
            // These two checks give a clearer message than ignoring the fields would: both are
            // known to CheckFields, since it does not distinguish plain bindings from composites.
            if (TryGet(element, "parts", out _)) throw ctx.Error("'parts' belong to a composite binding.");
            if (TryGet(element, "normalize", out _)) throw ctx.Error("'normalize' belongs to a 2DVector composite.");
            if (!ControlRegistry.TryResolve(path, out int id)) throw ctx.Error("unknown control path '" + path + "'.");
            // Stores the path as the registry spells it, not as the JSON does, together with the
            // id it resolved to.
            binding = new InputBinding(ControlRegistry.Get(id).Path, groups, groupMask, interaction, id);
        }

        // Done on the finished binding, so that one check covers single controls and composites
        // alike.
        CheckControlType(action, binding.ControlType, ctx);
        return binding;
    }

    private static InputBinding ParseComposite(JsonElement element, string composite, string[] groups, int groupMask,
        Interaction interaction, ControlScheme[] schemes, Context ctx)
    {
        CompositeKind kind;
        string[] partNames;
        string canonical;
        // Spaces are dropped before comparing, so "2D Vector" and "2DVector" are the same, as is
        // the alias "Vector 2D".
        string key = composite.Replace(" ", "", StringComparison.Ordinal);
        if (key.Equals("2DVector", StringComparison.OrdinalIgnoreCase) || key.Equals("Vector2D", StringComparison.OrdinalIgnoreCase))
        {
            kind = CompositeKind.Vector2D;
            partNames = new[] { "up", "down", "left", "right" };
            canonical = "2DVector";
        }
        else if (key.Equals("1DAxis", StringComparison.OrdinalIgnoreCase) || key.Equals("Axis", StringComparison.OrdinalIgnoreCase))
        {
            kind = CompositeKind.Axis1D;
            partNames = new[] { "negative", "positive" };
            canonical = "1DAxis";
        }
        else
        {
            throw ctx.Error("unknown composite '" + composite + "' (2DVector or 1DAxis).");
        }
        // From here on messages show the canonical name, whichever alias the JSON used.
        ctx.Binding = canonical;

        bool normalize = OptionalBool(element, "normalize", ctx) ?? true;
        // Tests for presence, not value, so a 1DAxis with "normalize": false is refused as well.
        // Without the field, a 1DAxis carries the default true.
        if (kind != CompositeKind.Vector2D && TryGet(element, "normalize", out _))
            throw ctx.Error("'normalize' belongs to a 2DVector composite.");

        if (!TryGet(element, "parts", out JsonElement parts) || parts.ValueKind != JsonValueKind.Object)
            throw ctx.Error("a " + canonical + " composite needs 'parts' (" + string.Join(", ", partNames) + ").");

        // One slot per entry of partNames, so the parts reach the binding in a fixed order however
        // the JSON lists them. For a 2DVector, up is slot 0, down 1, left 2 and right 3.
        var slots = new CompositePart?[partNames.Length];
        foreach (JsonProperty p in parts.EnumerateObject())
        {
            int slot = Array.FindIndex(partNames, n => n.Equals(p.Name, StringComparison.OrdinalIgnoreCase));
            if (slot < 0)
                throw ctx.Error("unknown part '" + p.Name + "' of a " + canonical + " composite ("
                    + string.Join(", ", partNames) + ").");
            // Catches repeats that differ only in case: "up" and "UP" both land in slot 0.
            if (slots[slot] is not null) throw ctx.Error("part '" + partNames[slot] + "' appears twice.");
            slots[slot] = ParsePart(partNames[slot], p.Value, groups, groupMask, schemes, ctx);
        }
        // After this loop no slot is null, which is what makes a composite complete.
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] is null) throw ctx.Error("the " + canonical + " composite is missing its '" + partNames[i] + "' part.");

        // No group mask is passed for the composite as a whole; each part carries its own.
        return new InputBinding(kind, canonical, groups, interaction, slots, normalize);
    }

    /// <summary>
    /// Accepts a bare path or an object with 'path' and optional 'groups'. Starts from the
    /// composite's groups and mask, which stay in force unless the part names its own.
    /// </summary>
    private static CompositePart ParsePart(string name, JsonElement value, string[] compositeGroups, int compositeMask,
        ControlScheme[] schemes, Context ctx)
    {
        string? path;
        string[] groups = compositeGroups;
        int mask = compositeMask;
        if (value.ValueKind == JsonValueKind.String)
        {
            path = value.GetString();
        }
        else if (value.ValueKind == JsonValueKind.Object)
        {
            CheckFields(value, ctx, "part '" + name + "'", "path", "groups");
            path = OptionalString(value, "path", ctx);
            // A part's groups replace the composite's and are not added to them. With schemes MKB
            // and Mobile in that order, a part in Mobile under an MKB composite gets mask 2, not
            // 3.
            if (TryGet(value, "groups", out _)) groups = ParseGroups(value, ctx, out mask, schemes, "part '" + name + "'");
        }
        else
        {
            throw ctx.Error("part '" + name + "' must be a control path or an object with a 'path'.");
        }
        if (string.IsNullOrWhiteSpace(path)) throw ctx.Error("part '" + name + "' has no path.");
        if (!ControlRegistry.TryResolve(path, out int id))
            throw ctx.Error("part '" + name + "': unknown control path '" + path + "'.");
        ControlInfo info = ControlRegistry.Get(id);
        // A part supplies one direction or one end of an axis, so a control that already yields
        // two components cannot fill it.
        if (info.Type == ControlType.Vector2)
            throw ctx.Error("part '" + name + "': '" + path + "' is a Vector2; a part needs a button or an axis.");
        return new CompositePart(name, info.Path, groups, id, mask);
    }

    /// <summary>
    /// Returns the names as written and sets one bit per scheme. With schemes MKB and Mobile in
    /// that order, "MKB;Mobile" gives 1 | 2 = 3. A missing field gives no names and mask 0; an
    /// explicit null is an error. A name that is repeated sets the same bit again and leaves the
    /// mask unchanged.
    /// </summary>
    private static string[] ParseGroups(JsonElement element, Context ctx, out int mask, ControlScheme[] schemes, string? owner)
    {
        mask = 0;
        if (!TryGet(element, "groups", out JsonElement g)) return Array.Empty<string>();
        var names = new List<string>();
        if (g.ValueKind == JsonValueKind.String)
        {
            // Empty pieces are dropped, so "MKB;" is valid. The list form keeps an empty entry,
            // which then fails the lookup below because scheme names are never blank.
            foreach (string n in g.GetString()!.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                names.Add(n);
        }
        else if (g.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement n in g.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.String) throw ctx.Error(Owner(owner) + "'groups' must hold scheme names.");
                names.Add(n.GetString()!.Trim());
            }
        }
        else
        {
            throw ctx.Error(Owner(owner) + "'groups' must be a list or a ';'-separated string of scheme names.");
        }
        foreach (string n in names)
        {
            int index = Array.FindIndex(schemes, s => s.Name.Equals(n, StringComparison.OrdinalIgnoreCase));
            if (index < 0) throw ctx.Error(Owner(owner) + "unknown control scheme '" + n + "' in 'groups'.");
            mask |= 1 << index;
        }
        return names.ToArray();
    }

    private static string Owner(string? owner) => owner is null ? "" : owner + ": ";

    /// <summary>
    /// Blank or missing text means no interaction. For "Hold(duration=0.5)" the bracket is at 4 and
    /// the length is 18, so the name is "Hold" and the arguments are the 12 characters from 5 on,
    /// "duration=0.5".
    /// </summary>
    private static Interaction ParseInteraction(string? text, Context ctx)
    {
        if (string.IsNullOrWhiteSpace(text)) return Interaction.None;
        string s = text.Trim();
        int depth = 0;
        // Separators count only outside brackets: "Tap;Hold" is refused as two interactions, while
        // a comma between arguments is left for the split further down.
        foreach (char c in s)
        {
            if (c == '(') depth++;
            else if (c == ')') depth--;
            else if ((c == ';' || c == ',') && depth == 0)
                throw ctx.Error("only one interaction is supported per binding or action, got '" + text + "'.");
        }

        string name = s;
        string args = "";
        int open = s.IndexOf('(');
        if (open >= 0)
        {
            // With '(' found and ')' last, the argument length below cannot go negative; "Tap()"
            // gives 0.
            if (!s.EndsWith(')')) throw ctx.Error("interaction '" + text + "' is missing its closing ')'.");
            name = s.Substring(0, open).Trim();
            args = s.Substring(open + 1, s.Length - open - 2);
        }

        InteractionKind kind;
        float duration;
        if (name.Equals("Tap", StringComparison.OrdinalIgnoreCase))
        {
            kind = InteractionKind.Tap;
            duration = Interaction.DefaultTapDuration;
        }
        else if (name.Equals("Hold", StringComparison.OrdinalIgnoreCase))
        {
            kind = InteractionKind.Hold;
            duration = Interaction.DefaultHoldDuration;
        }
        else
        {
            throw ctx.Error("unknown interaction '" + name + "' (Tap or Hold).");
        }

        // "Tap" and "Tap()" produce no pieces here, so the default duration chosen above stays.
        foreach (string arg in args.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = arg.IndexOf('=');
            string key = eq < 0 ? arg : arg.Substring(0, eq).Trim();
            // An argument without '=' gets an empty value, which then fails as a number:
            // "Hold(duration)" is an error and does not fall back to the default.
            string value = eq < 0 ? "" : arg.Substring(eq + 1).Trim();
            if (!key.Equals("duration", StringComparison.OrdinalIgnoreCase))
                throw ctx.Error("interaction '" + name + "' has no parameter '" + key + "' (only duration).");
            // The invariant culture makes "0.5" read the same on a desktop that writes decimals
            // with a comma. The finite check is needed because NaN and infinity parse as floats,
            // and NaN would pass the test for negatives. Zero is allowed.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out duration)
                || !float.IsFinite(duration) || duration < 0f)
                throw ctx.Error("interaction '" + name + "': duration '" + value + "' is not a number of seconds >= 0.");
        }
        return new Interaction(kind, duration);
    }

    /// <summary>
    /// Applied to the action's interaction and to each binding's, since either may bring one in.
    /// </summary>
    private static void CheckInteractionAllowed(ActionType type, Interaction interaction, Context ctx)
    {
        if (type == ActionType.PassThrough && interaction.Kind != InteractionKind.None)
            throw ctx.Error("a PassThrough action reports every change and takes no interaction.");
    }

    /// <summary>
    /// A Vector2 action takes only Vector2 bindings. An Axis action takes anything but a Vector2,
    /// so a button can drive it. A Button action takes any binding.
    /// </summary>
    private static void CheckControlType(InputAction action, ControlType bindingType, Context ctx)
    {
        bool ok = action.ExpectedControlType switch
        {
            ControlType.Vector2 => bindingType == ControlType.Vector2,
            ControlType.Axis => bindingType != ControlType.Vector2,
            _ => true,
        };
        if (!ok)
            throw ctx.Error("the action expects a " + action.ExpectedControlType + " but the binding gives a "
                + bindingType + ".");
    }

    /// <summary>
    /// Matches a fixed list instead of parsing the enum, so numbers are refused and "analog" can
    /// stand for an axis.
    /// </summary>
    private static bool TryParseControlType(string text, out ControlType type)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "vector2":
                type = ControlType.Vector2;
                return true;
            case "axis":
            case "analog":
                type = ControlType.Axis;
                return true;
            case "button":
                type = ControlType.Button;
                return true;
            default:
                type = default;
                return false;
        }
    }

    /// <summary>
    /// Finds a label for error messages before the binding has been validated, so a field of the
    /// wrong type gives null here and is reported later. Callers must first make sure that the
    /// element is an object.
    /// </summary>
    private static string? PeekPath(JsonElement binding)
    {
        if (TryGet(binding, "path", out JsonElement p) && p.ValueKind == JsonValueKind.String) return p.GetString();
        if (TryGet(binding, "composite", out JsonElement c) && c.ValueKind == JsonValueKind.String) return c.GetString();
        return null;
    }

    /// <summary>
    /// Compares names without case, which JsonElement's own lookup does not do, and takes the first
    /// match. A field set to null counts as found. The element must be an object, or
    /// EnumerateObject throws.
    /// </summary>
    private static bool TryGet(JsonElement obj, string name, out JsonElement value)
    {
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (p.Name.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                value = p.Value;
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>
    /// Looks at one level only; nested objects get their own call.
    /// </summary>
    private static void CheckFields(JsonElement obj, Context ctx, string what, params string[] allowed)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (Array.FindIndex(allowed, a => a.Equals(p.Name, StringComparison.OrdinalIgnoreCase)) < 0)
                throw ctx.Error(what + " has an unknown field '" + p.Name + "' (known: " + string.Join(", ", allowed) + ").");
            // JsonDocument keeps repeated properties and TryGet would use only the first, so
            // "name" next to "Name" would otherwise lose a value silently.
            if (!seen.Add(p.Name)) throw ctx.Error(what + " has the field '" + p.Name + "' twice.");
        }
    }

    /// <summary>
    /// Blank text counts as missing. The result is trimmed, so " Jump " and "Jump" name the same
    /// action.
    /// </summary>
    private static string RequiredString(JsonElement obj, string field, Context ctx, string what)
    {
        string? s = OptionalString(obj, field, ctx);
        if (string.IsNullOrWhiteSpace(s)) throw ctx.Error(what + " needs a non-empty '" + field + "'.");
        return s.Trim();
    }

    /// <summary>
    /// An explicit null counts as absent, so the caller's default applies. Empty text does not:
    /// "type": "" is refused as an unknown action type instead of becoming Value.
    /// </summary>
    private static string? OptionalString(JsonElement obj, string field, Context ctx)
    {
        if (!TryGet(obj, field, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw ctx.Error("'" + field + "' must be a string.");
        return v.GetString();
    }

    /// <summary>
    /// Three outcomes: true, false, or null for an absent or null field, which lets callers add
    /// their default with ??. The string "true" is refused.
    /// </summary>
    private static bool? OptionalBool(JsonElement obj, string field, Context ctx)
    {
        if (!TryGet(obj, field, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw ctx.Error("'" + field + "' must be true or false.");
        return v.GetBoolean();
    }
}
