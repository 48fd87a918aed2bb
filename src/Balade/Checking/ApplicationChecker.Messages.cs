/*
 * Checks the message elements of an application document without running them: it follows each
 * list as the layer dispatch would and reports to _diagnostics what would fail or be ignored.
 * CheckDispatch walks a list and passes ordinary elements to CheckMessage, which finds the
 * component types that answer, resolves the target object, narrows its setters by id and gives the
 * rest to CheckElement. Click and event elements hold lists of their own, so their checks go back
 * into CheckDispatch with another layer and calling object. A null SceneNode means there is no
 * object to check against, and Unknowable stands for one that cannot be told; both silence the
 * checks that need a real object, but a null caller makes localevent an error where Unknowable
 * does not.
 */
using System.Globalization;
using System.Xml;
using Balade.Layers;
using Balade.Platform.Assets;
using Balade.Platform.Types;
using Balade.Platform.UI;
using Balade.Setters;

namespace Balade.Checking;

/// <summary>The layer whose elements are being followed, and whether the list is the layer element itself.</summary>
internal sealed record DispatchContext(XmlElement Layer, bool IsLayerElement)
{
    /// <summary>
    /// Compared exactly; an absent type reads as an empty string and so is not 3D. CheckMessage
    /// uses this to stay silent about elements that no setter answers.
    /// </summary>
    public bool Is3D => Layer.GetAttribute("type") == "3DLayer";
}

/// <summary>A setter that accepts an element: the object it sits on and the component.</summary>
internal sealed record Receiver(SceneNode Node, NodeComponent Component);

internal sealed partial class ApplicationChecker
{
    /// <summary>
    /// CheckWord compares these with their exact letter case, so "Width" is reported.
    /// </summary>
    private static readonly string[] AspectWords = ["width", "height", "fit", "envelope"];
    private static readonly string[] Vector2Words = ["size", "scale", "anchoredPosition", "anchorMin", "anchorMax", "pivot", "localPosition", "anchorsBySizeAndRelativeCenter", "position"];

    /// <summary>
    /// Follows the children of <paramref name="list"/> as the layer dispatch runs them on <paramref name="layer"/>
    /// (null when the layer's template could not be had: the elements are then checked on their own).
    /// </summary>
    private void CheckDispatch(XmlElement list, SceneNode? layer, SceneNode? calling, DispatchContext context)
    {
        foreach (XmlNode node in list.ChildNodes)
        {
            // Comments, text and white space between the elements carry no message.
            if (node is not XmlElement element)
            {
                continue;
            }

            // The name is folded here alone: <PlaySound> is taken as playsound, while the message
            // elements handled further down must match their setter's element name exactly.
            switch (element.Name.ToLowerInvariant())
            {
                case "events":
                    // Followed only directly under the layer element. Inside a click, event or
                    // closing list IsLayerElement is false, and the element is passed over without
                    // a report.
                    if (context.IsLayerElement && list == context.Layer)
                    {
                        CheckEvents(element, layer, context);
                    }

                    continue;
                case "playsound":
                    // When the attribute is absent its value is an empty string and there is no
                    // attribute node, so the problem is placed on the element instead.
                    CheckPath(element.GetAttribute("audioclip"), AssetKind.Audio, LetterCase.Folded, (XmlNode?)element.GetAttributeNode("audioclip") ?? element, "playsound");
                    continue;
                case "sendmessage":
                    CheckSendMessage(element, layer);
                    continue;
                // A <layer> in a nested list fails this guard, leaves the switch and is checked as
                // an ordinary message.
                case "layer" when list == context.Layer:
                    // A sequence's or a group's children; any other layer's are reported as never opened.
                    continue;
            }

            CheckMessage(element, layer, calling, context);
        }
    }

    private void CheckEvents(XmlElement events, SceneNode? layer, DispatchContext context)
    {
        foreach (var list in events.ChildNodes.OfType<XmlElement>())
        {
            if (list.Name is "onclose" or "onclosemodal")
            {
                // These lists have no calling object, so a localevent inside them is reported by
                // MessageTarget.
                CheckDispatch(list, layer, null, context with { IsLayerElement = false });
            }
            else
            {
                _diagnostics.Warning(_file, list, $"'{list.Name}' is not a list a layer runs (onclose when it closes, onclosemodal when it closes as a modal layer)");
            }
        }
    }

    private void CheckMessage(XmlElement element, SceneNode? layer, SceneNode? calling, DispatchContext context)
    {
        var name = element.Name;
        var message = AppTypes.MessageOf(name);
        // <text> and <Text> both become "SetText", so a wrong first letter still finds receivers
        // here and is caught by the exact lookup in SetterByElement below.
        var kinds = _types.Receivers(message).ToList();
        if (kinds.Count == 0)
        {
            // A 3D layer reads the rest of its element itself when it builds (points of interest and the like).
            if (!context.Is3D)
            {
                var known = _types.SetterByElement.Keys.Order(StringComparer.Ordinal).ToList();
                // A known name that differs only in letter case is preferred to the closest
                // spelling.
                var near = known.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) ?? Similar.Closest(name, known);
                var hint = near is null ? string.Empty : $"; did you mean <{near}>?";
                _diagnostics.Error(_file, element, $"<{name}>: no setter answers this element (nothing has an operation '{message}'){hint} Message elements are: {Similar.List(known)}, and playsound, sendmessage, events");
            }

            return;
        }

        // The message found an answer but the name is not a key of SetterByElement: the usual
        // cause is a capital first letter, for which the case-blind search gives the spelling to
        // write.
        if (!_types.SetterByElement.TryGetValue(name, out var setterType))
        {
            var exact = _types.SetterByElement.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
            _diagnostics.Error(_file, element, $"<{name}> reaches the setters of <{exact ?? name}>, which compare the element name exactly and refuse it; write <{exact ?? name}>");
            return;
        }

        var target = MessageTarget(element, layer, calling);
        var receivers = new List<Receiver>();
        if (target is not null)
        {
            // The message reaches the target's whole subtree, so the components of matching type
            // are gathered from the target and its descendants, each with the object that carries
            // it.
            var all = target.SelfAndDescendants()
                .SelectMany(n => n.Components.Where(c => kinds.Contains(c.Type)).Select(c => new Receiver(n, c)))
                .ToList();
            var id = element.GetAttribute("id");
            // Setters are chosen by an exact id, while other behaviours that answer the message
            // are kept whatever the id. An absent id reads as an empty string and selects setters
            // whose own id is empty.
            receivers = [.. all.Where(r => !AppTypes.IsSetter(r.Component.Type) || r.Node.SetterId(r.Component) == id)];
            // Two different mistakes are told apart: no component of the right type under the
            // target, or some of them but none with this id. The second report lists the ids that
            // exist.
            if (all.Count == 0)
            {
                _diagnostics.Error(_file, element, $"<{name}>: {Where(target)} holds no {setterType.Name}, so the element reaches no setter");
            }
            else if (receivers.Count == 0)
            {
                var ids = all.Select(r => r.Node.SetterId(r.Component)).Distinct(StringComparer.Ordinal).ToList();
                var hint = Similar.Closest(id, ids, s => s.ToLowerInvariant()) is { } near ? $" (did you mean '{near}'?)" : string.Empty;
                _diagnostics.Error(_file, (XmlNode?)element.GetAttributeNode("id") ?? element, $"no {name} setter '{id}' in {Where(target)}; there are: {Similar.List(ids)}{hint}");
            }
        }

        // Runs even when no receiver was found, so that a wrong path, colour or number inside the
        // element is reported in the same pass as the missing setter.
        CheckElement(element, receivers, context);
    }

    /// <summary>Where the layer dispatch sends a message element: the rootsender path, the calling object, or the layer.</summary>
    private SceneNode? MessageTarget(XmlElement element, SceneNode? layer, SceneNode? calling)
    {
        // The order is the precedence: rootsender wins over localevent, and the layer is used when
        // both are empty. A null result makes CheckMessage skip the search for receivers.
        if (element.GetAttribute("rootsender") is { Length: > 0 } rootSender)
        {
            // Without a scene no path can be confirmed or denied, so nothing is reported.
            if (_sceneRoots.Count == 0)
            {
                return null;
            }

            // A path that does not start with the root object's name counts as not found without a
            // search.
            var found = rootSender.StartsWith(RootObjectName, StringComparison.Ordinal) ? FindScenePath(rootSender) : null;
            if (found is null)
            {
                _diagnostics.Error(_file, element.GetAttributeNode("rootsender"), $"<{element.Name}>: rootsender '{rootSender}' names no object the visit builds (a full path from Root, such as Root/MainCanvas/MainLayer/...); the element is skipped");
            }

            return found == Unknowable ? null : found;
        }

        // The attribute is tested for being non-empty, not for its value: localevent="false" also
        // selects the calling object.
        if (element.GetAttribute("localevent").Length > 0)
        {
            if (calling is null)
            {
                _diagnostics.Error(_file, element.GetAttributeNode("localevent"), $"<{element.Name}>: localevent outside an event list has no object to go to; the layer's dispatch stops here");
            }

            // Unknowable becomes null here: there was a caller, so no error, but its components
            // cannot be searched.
            return calling == Unknowable ? null : calling;
        }

        return layer;
    }

    /// <summary>
    /// The name is an exact key of SetterByElement by now. Elements whose setter has no case here
    /// get no check of their content.
    /// </summary>
    private void CheckElement(XmlElement element, List<Receiver> receivers, DispatchContext context)
    {
        switch (element.Name)
        {
            case SetTextScript.ElementName:
                CheckText(element, receivers);
                break;
            case SetImageScript.ElementName:
                // An empty path is not passed on to the asset search: CheckPath recognises the
                // "image" label and gives a warning of its own.
                CheckPath(element.InnerText.Trim(), AssetKind.Picture, LetterCase.Folded, element, "image", allowEmpty: false);
                CheckWord(element, "aspect", AspectWords);
                // The colour is an optional attribute here, so an absent one is accepted and a bad
                // one is a warning; as the content of a colour element it is required and a bad
                // one is an error.
                CheckColour(element, element.GetAttribute("color"), element.GetAttributeNode("color"), isError: false);
                break;
            case SetActiveScript.ElementName:
                CheckActive(element);
                break;
            case SetColorScript.ElementName:
                CheckColour(element, element.InnerText.Trim(), element, isError: true);
                break;
            case SetVector2Script.ElementName:
                CheckVector(element, ["x", "y"]);
                CheckWord(element, "param", Vector2Words);
                break;
            case SetVector3Script.ElementName:
                CheckVector(element, ["x", "y", "z"]);
                break;
            case SetVariableScript.ElementName:
                CheckVariable(element, receivers);
                break;
            case SetVarStringScript.ElementName:
                CheckObjectPath(element, "param");
                break;
            case SetAddComponentScript.ElementName:
                CheckAddComponent(element);
                break;
            case SetLayerScript.ElementName:
                CheckAddLayer(element);
                break;
            case SetEventScript.ElementName:
                CheckEvent(element, receivers, context);
                break;
            case SetClickScript.ElementName:
                // Only the first receiver is followed, so a list that several setters share is not
                // reported once for each of them. The caller is null, which makes a localevent in
                // a click list an error.
                foreach (var receiver in receivers.Take(1))
                {
                    CheckDispatch(element, CallTarget(receiver.Node), null, context with { IsLayerElement = false });
                }

                if (receivers.Count == 0)
                {
                    // With no setter the nested elements are still checked for their content;
                    // those without a rootsender have no target, so no receiver is looked for.
                    CheckDispatch(element, null, null, context with { IsLayerElement = false });
                }

                break;
            case SetDialogListScript.ElementName:
                CheckDialogue(element, receivers);
                break;
        }
    }

    /// <summary>The object of the nearest main-layer marker at or above a setter: where its click and event lists run.</summary>
    private static SceneNode CallTarget(SceneNode node)
    {
        // The search starts at the node itself, so a setter placed on the marker's own object runs
        // its lists there.
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.Components.Exists(c => AppTypes.IsMainLayerMarker(c.Type)))
            {
                return n;
            }
        }

        // Without a marker on the way up, the top of the node's tree is taken, so the result is
        // never null.
        var top = node;
        while (top.Parent is not null)
        {
            top = top.Parent;
        }

        return top;
    }

    private void CheckText(XmlElement element, List<Receiver> receivers)
    {
        CheckLocalized(element, fallsBack: true);
        // NumberStyles.Integer accepts surrounding spaces and a sign but no decimal point: " 24 "
        // passes and "24.5" is reported.
        if (element.GetAttribute("fontsize") is { Length: > 0 } size && !int.TryParse(size, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            _diagnostics.Warning(_file, element.GetAttributeNode("fontsize"), $"fontsize '{size}' is not a whole number; the size stays as it is");
        }

        CheckColour(element, element.GetAttribute("color"), element.GetAttributeNode("color"), isError: false);
        if (element.GetAttribute("font") is { Length: > 0 } font)
        {
            CheckPath(font, AssetKind.Font, LetterCase.Folded, element.GetAttributeNode("font")!, "font");
        }

        if (element.GetAttribute("alignment") is { Length: > 0 } alignment)
        {
            foreach (var receiver in receivers)
            {
                // The two label components know different alignment names, so the list depends on
                // the receiver's object; RichTextLabel is looked for first, and an object with
                // neither is not checked.
                var names = receiver.Node.Has(typeof(RichTextLabel)) ? Enum.GetNames<TextAlignmentOptions>()
                    : receiver.Node.Has(typeof(Text)) ? Enum.GetNames<TextAnchor>()
                    : null;
                // Names are compared exactly, and a number standing for an enum value is refused
                // too.
                if (names is not null && !names.Contains(alignment))
                {
                    _diagnostics.Warning(_file, element.GetAttributeNode("alignment"), $"alignment '{alignment}' is not one the label of '{receiver.Node.PathInTree}' knows; it stays as it is. Alignments: {Similar.List(names, 40)}");
                }
            }
        }
    }

    /// <summary>
    /// A text in every language the visit offers. A text element falls back to French for a language it lacks;
    /// a dialogue line shows nothing.
    /// </summary>
    private void CheckLocalized(XmlElement element, bool fallsBack)
    {
        // The presence of a child element decides the form: with none, the content is one plain
        // text for all languages; with at least one, the children are read as one text per
        // language.
        var children = element.ChildNodes.OfType<XmlElement>().ToList();
        if (children.Count == 0)
        {
            if (element.InnerText.Trim().Length == 0)
            {
                _diagnostics.Warning(_file, element, $"<{element.Name}> has no text");
            }
            else if (_languages.Count > 1)
            {
                // Plain text is a concern only when the visit offers several languages; with one
                // or none listed it is accepted.
                _diagnostics.Warning(_file, element, $"<{element.Name}> is not written per language: it reads the same in {Similar.List(_languages)}");
            }

            return;
        }

        // Two passes with separate duties: this one judges the children that are there, the next
        // looks for languages that are not. An empty <en> counts as present in the next pass, so
        // it is reported once.
        foreach (var child in children)
        {
            if (!IsLanguageCode(child.Name))
            {
                _diagnostics.Warning(_file, child, $"<{child.Name}> is not a language code; a text holds one child per language (fr, en...)");
            }
            else if (child.InnerText.Trim().Length == 0)
            {
                _diagnostics.Warning(_file, child, $"the {child.Name} text is empty");
            }
        }

        foreach (var language in _languages)
        {
            if (!children.Exists(c => c.Name == language))
            {
                // French is itself the fallback, so its own absence cannot be covered. With fr and
                // en offered, a text element holding only <fr> reports that French shows for en;
                // one holding only <en> reports that nothing shows for fr.
                var effect = fallsBack && language != "fr" ? "the French text shows instead" : "nothing shows in that language";
                _diagnostics.Warning(_file, element, $"<{element.Name}> has no '{language}' text, and the visit offers {language}: {effect}");
            }
        }
    }

    private void CheckActive(XmlElement element)
    {
        // Every activation setter the element reaches reads the value before it looks at the id: a bad one stops the dispatch.
        if (!bool.TryParse(element.InnerText.Trim(), out _))
        {
            _diagnostics.Error(_file, element, $"<active> holds '{element.InnerText.Trim()}', not true or false; every activation setter it reaches fails and the rest of the dispatch is skipped");
        }

        var target = CheckObjectPath(element, "param");
        if (element.GetAttribute("modallayerpath") is { Length: > 0 } modal)
        {
            // The layer is resolved even when the object was not found, so that both mistakes
            // appear together.
            ResolveLayer(modal, element.GetAttributeNode("modallayerpath")!, "<active> modallayerpath");
            // A null target was either not given, already reported or cannot be told, so the
            // missing component is reported only for an object that was really found.
            if (target is not null && !target.Has(typeof(VexLaunchLayer)))
            {
                _diagnostics.Warning(_file, element.GetAttributeNode("modallayerpath"), $"'{target.PathInTree}' has no VexLaunchLayer to take modallayerpath");
            }
        }
    }

    /// <summary>A full scene path attribute (under Root, inactive objects included); null when empty or not found.</summary>
    private SceneNode? CheckObjectPath(XmlElement element, string attribute)
    {
        // An unset attribute and an unbuilt scene both end here without a report, so a caller
        // cannot take null to mean that an error was written.
        if (element.GetAttribute(attribute) is not { Length: > 0 } path || _sceneRoots.Count == 0)
        {
            return null;
        }

        var found = FindScenePath(path);
        if (found is null)
        {
            _diagnostics.Error(_file, element.GetAttributeNode(attribute), $"<{element.Name}> {attribute} '{path}' names no object the visit builds (a full path from Root); nothing happens");
        }

        // Unknowable is handed back as null so that callers do not go on to inspect its
        // components.
        return found == Unknowable ? null : found;
    }

    private void CheckColour(XmlElement element, string text, XmlNode? at, bool isError)
    {
        // An empty colour is accepted where it is optional. With isError it goes on to the parser,
        // so an empty required colour is judged like any other text.
        if (text.Length == 0 && !isError)
        {
            return;
        }

        if (!HtmlColors.TryParse(text, out _))
        {
            var message = $"<{element.Name}>: '{text}' is not a colour (#RGB, #RRGGBB, #RGBA, #RRGGBBAA or a colour name)";
            if (isError)
            {
                _diagnostics.Error(_file, at, message);
            }
            else
            {
                _diagnostics.Warning(_file, at, message + "; no tint is applied");
            }
        }
    }

    private void CheckWord(XmlElement element, string attribute, string[] words)
    {
        // An absent or empty attribute is accepted; any other value must match a word with its
        // letter case.
        if (element.GetAttribute(attribute) is { Length: > 0 } value && !words.Contains(value))
        {
            _diagnostics.Warning(_file, element.GetAttributeNode(attribute), $"<{element.Name}> {attribute} '{value}' is not one of {Similar.List(words)}; the setter treats it as none of them");
        }
    }

    private void CheckVector(XmlElement element, string[] components)
    {
        foreach (var component in components)
        {
            // A missing component does not stop the loop, so an element lacking both x and y gets
            // two errors.
            if (element[component] is not { } child)
            {
                _diagnostics.Error(_file, element, $"<{element.Name}> has no <{component}>; the setter fails and the rest of the dispatch is skipped");
            }
            else
            {
                CheckNumber(child.InnerText, child, $"<{element.Name}>/{component}");
            }
        }
    }

    private bool CheckNumber(string text, XmlNode? at, string what)
    {
        // The invariant culture makes the result independent of the machine's language, and
        // NumberStyles.Float allows no thousands separator: "1.5" and "-2e3" pass, while "1,5"
        // fails and gets the hint about the separator.
        if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            return true;
        }

        var hint = text.Contains(',', StringComparison.Ordinal) ? " (the decimal separator is '.')" : string.Empty;
        _diagnostics.Error(_file, at, $"{what}: '{text.Trim()}' is not a number in the invariant format{hint}");
        return false;
    }

    private void CheckVariable(XmlElement element, List<Receiver> receivers)
    {
        var typeName = element.GetAttribute("type");
        if (typeName.Length == 0)
        {
            _diagnostics.Warning(_file, element, "<variable> without a type sets nothing");
            return;
        }

        // The type must resolve first, since both the receivers' components and the property names
        // below are judged against it.
        var type = _types.Registry.FindComponentType(typeName);
        if (type is null)
        {
            // Suggestions come from concrete component classes only, because an abstract one could
            // not be the type of a component on an object.
            var hint = Similar.Closest(typeName, _types.Registry.ExportedTypes().Where(t => typeof(Balade.Platform.Scene.Component).IsAssignableFrom(t) && !t.IsAbstract).Select(t => t.Name)) is { } near ? $"; did you mean '{near}'?" : string.Empty;
            _diagnostics.Error(_file, element.GetAttributeNode("type"), $"<variable> type '{typeName}' is not a registered component class{hint}");
            return;
        }

        // Each receiver is judged separately, as one setter's object may hold the component and
        // another's may lack it. The properties are checked afterwards in either case, because
        // they depend on the type alone.
        foreach (var receiver in receivers.Where(r => !r.Node.Has(type)))
        {
            _diagnostics.Error(_file, element.GetAttributeNode("type"), $"<variable>: '{receiver.Node.PathInTree}' has no {type.Name} component to set");
        }

        foreach (var property in element.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "property"))
        {
            var member = property.GetAttribute("name");
            var setter = _types.Registry.FindMember(type, member);
            if (setter is null)
            {
                _diagnostics.Error(_file, (XmlNode?)property.GetAttributeNode("name") ?? property, $"{type.Name} has no public field or property '{member}' that content can set");
            }
            else if (!ValueConverter.TryConvert(property.InnerXml, setter.ValueType, CultureInfo.InvariantCulture, out _, out var why))
            {
                // The conversion is tried with the member's own type and its result is thrown
                // away; only the reason for a failure is kept. The text is the property's
                // InnerXml, so nested markup and escaped characters reach the converter as
                // written.
                _diagnostics.Error(_file, property, $"{type.Name}.{member}: {why}");
            }
        }
    }

    private void CheckAddComponent(XmlElement element)
    {
        // Trimmed, so a class name set on a line of its own inside the element is still found.
        var name = element.InnerText.Trim();
        if (_types.Registry.FindComponentType(name) is null)
        {
            _diagnostics.Error(_file, element, $"<addcomponent> '{name}' is not a registered component class; the dispatch stops there");
        }
    }

    private void CheckAddLayer(XmlElement element)
    {
        var xpath = element.GetAttribute("xpath");
        var at = (XmlNode?)element.GetAttributeNode("xpath") ?? element;
        if (xpath.Length == 0)
        {
            // Without an xpath the layer is looked up by id through the default path. The place
            // for the report was chosen above, so it falls on the element when the attribute is
            // absent.
            xpath = DefaultXPath(element.GetAttribute("id"));
        }

        ResolveLayer(xpath, at, "<addlayer>");
        // The parent is looked up by object name, and only when a scene was built. It is a warning
        // because the layer still opens, though elsewhere.
        if (element.GetAttribute("parentname") is { Length: > 0 } parent && _sceneRoots.Count > 0 && FindSceneObject(parent) is null)
        {
            _diagnostics.Warning(_file, element.GetAttributeNode("parentname"), $"<addlayer> parentname '{parent}' names no object; the layer opens under the setter's own object");
        }
    }

    private void CheckEvent(XmlElement element, List<Receiver> receivers, DispatchContext context)
    {
        var type = element.GetAttribute("type");
        // An unknown type does not end the method: the elements inside the event are followed all
        // the same, so their mistakes show in the same run.
        if (!SetEventScript.EventNames.Contains(type))
        {
            var hint = Similar.Closest(type, SetEventScript.EventNames, s => s.ToLowerInvariant()) is { } near ? $"; did you mean '{near}'?" : string.Empty;
            _diagnostics.Error(_file, (XmlNode?)element.GetAttributeNode("type") ?? element, $"<event> type '{type}' is not an event (compared exactly){hint} Events are: {Similar.List(SetEventScript.EventNames)}");
        }

        if (type == SetEventScript.OnGPSProximityEvent)
        {
            foreach (var attribute in new[] { "lat", "lon" })
            {
                // HasAttribute separates an absent value from an empty one: a missing lat is
                // reported as needed, and lat="" goes to CheckNumber and is reported as not a
                // number.
                if (!element.HasAttribute(attribute))
                {
                    _diagnostics.Error(_file, element, $"<event> OnGPSProximity needs '{attribute}'; without it the setter fails and the rest of the dispatch is skipped");
                }
                else
                {
                    CheckNumber(element.GetAttribute(attribute), element.GetAttributeNode(attribute), $"<event> {attribute}");
                }
            }

            // The distance is optional, so its absence is accepted, but once written it must be a
            // number.
            if (element.HasAttribute("distance"))
            {
                CheckNumber(element.GetAttribute("distance"), element.GetAttributeNode("distance"), "<event> distance");
            }
        }

        // The copy keeps the layer, and with it the leniency for 3D layers, but marks the list as
        // nested so that an <events> inside it is not followed.
        var sub = context with { IsLayerElement = false };
        if (receivers.Count == 0)
        {
            // The caller is Unknowable and not null: a localevent is legitimate in an event list,
            // and null would make MessageTarget report it as having no object to go to.
            CheckDispatch(element, null, Unknowable, sub);
            return;
        }

        var receiver = receivers[0];
        // Ordinary elements run on the main-layer object found by CallTarget, while a localevent
        // goes to the setter's own object, passed as the caller. Only the first receiver is
        // followed.
        CheckDispatch(element, CallTarget(receiver.Node), receiver.Node, sub);
    }

    private void CheckDialogue(XmlElement element, List<Receiver> receivers)
    {
        // Without the setter (its template is broken, reported already) the pictures it would load are not known.
        var setter = receivers.FirstOrDefault(r => typeof(SetDialogListScript).IsAssignableFrom(r.Component.Type));
        // False both when the template lacks the member and when there is no setter at all, so
        // callers that want to report a missing member must also test that the setter was found.
        bool Shows(string member) => setter is not null && setter.Component.Field(member) is not null;
        // The folder is chosen in three steps: the element's persopath, else the template's
        // constant, else the default. A persopath of "Perso/A" becomes "Perso/A/", because the
        // person's id is appended directly to it.
        var persoPath = setter?.Component.Constant(nameof(SetDialogListScript.PersoPath)) ?? DefaultPersoPath;
        var pathSource = "the template's PersoPath";
        if (element.GetAttribute("persopath") is { Length: > 0 } folder)
        {
            // The element's own folder replaces the template's, as the dialogue setter takes it.
            persoPath = folder.EndsWith('/') ? folder : folder + "/";
            pathSource = "the dialogue's persopath";
        }

        foreach (var (button, member) in new[] { ("gamebutton", nameof(SetDialogListScript.mGameButtonObj)), ("ensavoirplusbutton", nameof(SetDialogListScript.mEnSavoirPlusButtonObj)) })
        {
            if (element[button] is { } buttonElement && buttonElement.GetAttribute("layer") is { Length: > 0 } layer)
            {
                // The layer must exist even when the template has no such button; that second
                // problem is reported separately just below.
                ResolveLayer(layer, (XmlNode?)buttonElement.GetAttributeNode("layer") ?? buttonElement, $"<{button}>");
                if (setter is not null && !Shows(member))
                {
                    _diagnostics.Warning(_file, buttonElement, $"the dialogue of '{setter!.Node.PathInTree}' has no {member}: this layer is never offered");
                }
            }
        }

        // The lines are the rest of the check, so nothing follows once their list is missing.
        if (element["dialogslist"] is not { } list)
        {
            _diagnostics.Error(_file, element, "<customproperties> has no <dialogslist>: the dialogue fails and shows no line");
            return;
        }

        // All node kinds are visited, not just elements, because a stray comment or text is itself
        // a mistake here. White space alone is let through, so the list can be indented. Each
        // stray node gets its own error.
        foreach (XmlNode line in list.ChildNodes)
        {
            if (line is XmlElement lineElement)
            {
                CheckLine(lineElement, persoPath, pathSource, setter is not null, Shows);
            }
            else if (line.NodeType is XmlNodeType.Comment || (line.NodeType is XmlNodeType.Text or XmlNodeType.CDATA && line.Value!.Trim().Length > 0))
            {
                _diagnostics.Error(_file, list, $"<dialogslist> holds a {(line.NodeType == XmlNodeType.Comment ? "comment" : "text")} among its lines: the dialogue fails and shows no line (comments go outside <dialogslist>)");
            }
        }
    }

    /// <summary>
    /// "known" tells whether the dialogue's setter was found. Without it "shows" answers false for
    /// any member, so the two must be read together to tell a member that is missing from one that
    /// cannot be checked.
    /// </summary>
    private void CheckLine(XmlElement line, string persoPath, string pathSource, bool known, Func<string, bool> shows)
    {
        foreach (XmlNode child in line.ChildNodes)
        {
            if (child.NodeType is XmlNodeType.Comment || (child.NodeType is XmlNodeType.Text or XmlNodeType.CDATA && child.Value!.Trim().Length > 0))
            {
                _diagnostics.Error(_file, line, "a dialogue line holds a comment or a text beside its languages: the dialogue fails and shows no line");
                // One report is enough for a line, since a single stray node already makes the
                // dialogue fail.
                break;
            }
        }

        if (shows(nameof(SetDialogListScript.ImagePersoDialog)))
        {
            // The folder and the id are joined as they stand: "Resources/Perso/" and "guide" give
            // "Resources/Perso/guide". Without a persoid the path is the folder alone, and a
            // problem with it is placed on the line.
            CheckPath(persoPath + line.GetAttribute("persoid"), AssetKind.Picture, LetterCase.AsWritten, (XmlNode?)line.GetAttributeNode("persoid") ?? line, $"persoid (with {pathSource})");
        }

        foreach (var (attribute, member) in new[] { ("backgroundpath", nameof(SetDialogListScript.mBackgroundImage)), ("sceneimgpath", nameof(SetDialogListScript.mSceneRawImage)) })
        {
            if (line.GetAttribute(attribute) is { Length: > 0 } path)
            {
                // With no known template the picture is still looked for, as it may well be shown.
                // Only a template known to lack the member turns the check into a warning that the
                // picture goes unused.
                if (shows(member) || !known)
                {
                    CheckPath(path, AssetKind.Picture, LetterCase.AsWritten, line.GetAttributeNode(attribute)!, attribute);
                }
                else
                {
                    _diagnostics.Warning(_file, line.GetAttributeNode(attribute), $"the dialogue template has no {member}: {attribute} is never shown");
                }
            }
        }

        // A template known to have no text label ends the check here, so neither the audio nor the
        // translations are judged; an unknown template goes on.
        if (known && !shows(nameof(SetDialogListScript.TextUIDialog)))
        {
            return;
        }

        if (line.GetAttribute("audiopath") is { Length: > 0 } audio)
        {
            CheckPath(audio, AssetKind.Audio, LetterCase.AsWritten, line.GetAttributeNode("audiopath")!, "audiopath");
        }

        CheckLocalized(line, fallsBack: false);
    }

    private static string DefaultPersoPath => "Resources/Perso/";

    private void CheckPath(string path, AssetKind kind, LetterCase letterCase, XmlNode at, string what, bool allowEmpty = false)
    {
        if (path.Length == 0 && allowEmpty)
        {
            return;
        }

        // The label in "what" is also a test: it must stay equal to the one CheckElement passes
        // for <image>, or an empty image path would go to the asset search and be reported as an
        // error.
        if (path.Length == 0 && kind == AssetKind.Picture && what == "image")
        {
            _diagnostics.Warning(_file, at, "<image> without a path: the setter ignores it");
            return;
        }

        // The asset itself is not needed, only whether it is found. The letter case rule comes
        // from the caller: Folded for the plain setters and playsound, AsWritten for dialogue
        // lines.
        if (_resources.Find(path, kind, letterCase, out var problem) is null)
        {
            _diagnostics.Error(_file, at, $"{what}: {problem}");
        }
    }

    private void CheckSendMessage(XmlElement element, SceneNode? layer)
    {
        var function = element.GetAttribute("function");
        var at = (XmlNode?)element.GetAttributeNode("function") ?? element;
        // Tested against the operations of all registered behaviours before any object is looked
        // up, so a misspelt name gives one clear error instead of a complaint about the target.
        if (!_types.Operations.Contains(function))
        {
            var hint = Similar.Closest(function, _types.Operations) is { } near ? $"; did you mean '{near}'?" : string.Empty;
            _diagnostics.Error(_file, at, $"sendmessage '{function}' is not an operation of a registered component; the app refuses the call{hint}");
            return;
        }

        var param = element.GetAttribute("param");
        var path = element.GetAttribute("sceneobjectpath");
        // A slash makes it a full path, as in "Root/MainCanvas"; without one, "MainCanvas" is
        // looked up as an object name. With no path or no scene the result is null and the layer
        // is tried.
        var found = path.Length > 0 && _sceneRoots.Count > 0 ? (path.Contains('/', StringComparison.Ordinal) ? FindScenePath(path) : FindSceneObject(path)) : null;
        if (found == Unknowable)
        {
            return;
        }

        if (found is not null)
        {
            // On a named object an empty param means a call without argument. On the layer,
            // further down, the same empty param passes the sendmessage element itself, so an
            // operation may fit one target and not the other.
            CheckAnswered(found, function, param.Length == 0 ? null : typeof(string), element, at);
            return;
        }

        // A path that finds nothing is a warning and not an error because the call still goes to
        // the layer, which is checked next.
        if (path.Length > 0 && _sceneRoots.Count > 0)
        {
            // Near names are offered only for a bare object name; a full path gets no suggestion.
            var hint = !path.Contains('/', StringComparison.Ordinal) && Similar.Closest(path, KnownObjectNames()) is { } near ? $" (did you mean '{near}'?)" : string.Empty;
            _diagnostics.Warning(_file, element.GetAttributeNode("sceneobjectpath"), $"sendmessage: sceneobjectpath '{path}' names no object the visit builds{hint}; '{function}' goes to the layer instead");
        }

        if (layer is not null)
        {
            CheckAnswered(layer, function, param.Length == 0 ? typeof(XmlElement) : typeof(string), element, at);
        }
    }

    private void CheckAnswered(SceneNode target, string function, Type? argument, XmlElement element, XmlNode at)
    {
        var nodes = target.SelfAndDescendants().ToList();
        // One component anywhere in the subtree that takes this argument is enough; the others may
        // lack the operation.
        if (nodes.Exists(n => n.Components.Exists(c => AppTypes.Answers(c.Type, function, argument))))
        {
            return;
        }

        // A second search by name alone, whatever the argument, separates a call with the wrong
        // argument from an operation that nothing there has.
        var named = nodes.SelectMany(n => n.Components).Where(c => AppTypes.HasOperation(c.Type, function)).Select(c => c.Type.Name).Distinct().ToList();
        var given = argument == typeof(string) ? $"the text '{element.GetAttribute("param")}'" : "the sendmessage element itself";
        // Three outcomes: the operation exists but needs an argument and param is empty; it exists
        // but does not take the text or element given; or nothing there has it, in which case the
        // component types present are listed in ordinal order.
        var message = named.Count > 0
            ? argument is null
                ? $"sendmessage '{function}': {Similar.List(named)} under {Where(target)} needs an argument, and the call gives none (its param is empty)"
                : $"sendmessage '{function}': {Similar.List(named)} under {Where(target)} does not take {given}"
            : $"sendmessage '{function}': nothing under {Where(target)} answers it; its components are: {Similar.List(nodes.SelectMany(n => n.Components).Select(c => c.Type.Name).Distinct().Order(StringComparer.Ordinal))}";
        _diagnostics.Error(_file, at, message);
    }
}
