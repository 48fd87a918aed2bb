/*
 * Validates a kiosk's config.xml and the files it names, without running the kiosk, and returns
 * the findings sorted by position. Check loads the document, and a load failure becomes the only
 * finding; otherwise a Run walks it. The Run first gathers the offered languages from the actions,
 * because the file and text checks read that set, then looks up the main layer, then checks each
 * Layer and UIElem element. The type registry and the set of layer commands are built on first use
 * and shared by later checks.
 */
using System.Globalization;
using System.Xml;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.Xml;
using VEXALO;

namespace Balade.Checking;

/// <summary>
/// Checks a classic kiosk's data folder (config.xml beside its language folders FR/, EN/...) as the classic
/// framework reads it: the element types and animations its type registry knows, the layers that the main layer
/// and the buttons' actions name, the files of the default language's folder, the texts in every language.
/// </summary>
public static class KioskChecker
{
    public const string ConfigFileName = "config.xml";

    private static readonly Lazy<AppTypes> Types = new(() => new AppTypes());

    /// <summary>The layer requests a layer answers; any other command is lost on its way up.</summary>
    private static readonly Lazy<HashSet<string>> LayerCommands = new(() =>
        new HashSet<string>(Types.Value.Registry.ExportedTypes()
            .Where(t => typeof(VexLayerI).IsAssignableFrom(t)).SelectMany(MessageMethods.Names), StringComparer.Ordinal));

    /// <summary>The layer commands whose parameter starts with a layer's name.</summary>
    private static readonly string[] NamingCommands = ["gotoLayer", "loadLayer", "closeAndLoadLayer"];

    /// <summary>Whether a folder is a kiosk's data folder rather than a visit.</summary>
    public static bool IsKioskFolder(string folder) =>
        File.Exists(Path.Combine(folder, ConfigFileName)) && !File.Exists(Path.Combine(folder, Path.GetFileName(Path.GetFullPath(folder).TrimEnd('/')) + ".config"));

    /// <param name="dataFolder">The data folder, as the paths of the findings should show it.</param>
    /// <param name="builtinRoot">The built-in resources, which hold the element templates (UI/).</param>
    public static CheckResult Check(string dataFolder, string builtinRoot)
    {
        // A blank argument is a caller's mistake and throws, whereas a document that does not load
        // is returned as a finding.
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentException.ThrowIfNullOrWhiteSpace(builtinRoot);
        // Findings show the folder as the caller wrote it, while disk access goes through its full
        // path. Trimming the end makes "data/kiosk/" and "data/kiosk" print alike.
        var display = dataFolder.TrimEnd('/', '\\');
        var file = Path.Combine(display, ConfigFileName);
        var diagnostics = new DiagnosticList();
        XmlDocument document;
        try
        {
            document = SafeXml.Load(Path.Combine(Path.GetFullPath(display), ConfigFileName));
        }
        catch (XmlLoadException e)
        {
            // There is no node to point at when loading fails, so the position comes from the
            // exception.
            diagnostics.Error(file, e.Line, e.Column, e.Problem);
            return Sorted(diagnostics);
        }

        new Run(document, file, Path.GetFullPath(display), new BuiltinResources(builtinRoot), diagnostics).Check();
        return Sorted(diagnostics);
    }

    /// <summary>
    /// Findings are made check by check, not in document order. The sort is stable, so those at the
    /// same position keep the order in which they were made.
    /// </summary>
    private static CheckResult Sorted(DiagnosticList diagnostics) =>
        new([.. diagnostics.Items.OrderBy(d => d.File, StringComparer.Ordinal).ThenBy(d => d.Line).ThenBy(d => d.Column)]);

    /// <summary>
    /// Holds the state of one pass over one document. Each check needs a new instance, or the
    /// languages of one kiosk would be demanded of the next.
    /// </summary>
    private sealed class Run(XmlDocument document, string file, string folder, BuiltinResources builtin, DiagnosticList diagnostics)
    {
        /// <summary>
        /// Starts with the default language, so its texts are required even when no button switches
        /// language. Ordinal order keeps the warnings in the same order from run to run.
        /// </summary>
        private readonly SortedSet<string> _languages = new(StringComparer.Ordinal) { VexApp.mDefaultLanguage };
        /// <summary>
        /// Set by Check before the first element is visited; CheckAction relies on it not being
        /// null.
        /// </summary>
        private XmlElement? _list;

        public void Check()
        {
            var root = document.DocumentElement!;
            if (root.Name != "Application")
            {
                diagnostics.Error(file, root, $"the root element of a kiosk's config.xml is 'Application', not '{root.Name}'");
                return;
            }

            // The indexer takes a direct child of the root only. Without the list there is nothing
            // to resolve layer names against, so the run ends here.
            _list = root["LayersList"];
            if (_list is null)
            {
                diagnostics.Error(file, root, "no <LayersList>: the kiosk has no layer to load");
                return;
            }

            // This pass must finish before any element is checked: a language switched to by the
            // last button is also required of the first text.
            foreach (var action in root.SelectNodes("//@onClickActions | //@actionOnEnd")!.OfType<XmlAttribute>().SelectMany(a => a.Value.Split(';')))
            {
                // sendmessage:App:changeLanguage:EN switches to EN.
                var parts = action.Trim().Split(':');
                // Matches exactly four parts, with the command in any letter case but the
                // operation as spelled here. Upper case makes "en" and "EN" one entry, in the
                // spelling that CheckText compares with the names of the text children.
                if (parts is [var command, _, "changeLanguage", var code] && command.Equals("sendmessage", StringComparison.OrdinalIgnoreCase) && ClassicPaths.IsValidLanguage(code))
                {
                    _languages.Add(code.ToUpperInvariant());
                }
            }

            // A missing or unknown main layer is reported without stopping, so the elements below
            // are still checked.
            var main = root["MainLayer"];
            if (main is null)
            {
                diagnostics.Error(file, root, "no <MainLayer>: the kiosk starts with nothing to show");
            }
            else if (VexManageUI.FindLayerElement(_list, main.InnerText) is null)
            {
                diagnostics.Error(file, main, $"<MainLayer> '{main.InnerText}' is no layer of <LayersList>; layers are: {Similar.List(LayerNames(_list))}{Hint(main.InnerText, LayerNames(_list))}");
            }

            // Selects elements at any depth, which is why CheckElement looks only at direct
            // children and does not recurse.
            foreach (var element in root.SelectNodes("//Layer | //UIElem")!.OfType<XmlElement>())
            {
                CheckElement(element);
            }
        }

        /// <summary>
        /// Takes direct children only, so nested layers belong to the scope of the layer that holds
        /// them. A layer without a name yields an empty string.
        /// </summary>
        private static IEnumerable<string> LayerNames(XmlNode scope) =>
            scope.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "Layer").Select(e => e.GetAttribute("name"));

        /// <summary>
        /// Names are folded to lower case for the comparison, so a name that is wrong only in its
        /// capitals can still bring up the right one.
        /// </summary>
        private static string Hint(string name, IEnumerable<string> names) =>
            Similar.Closest(name, names, s => s.ToLowerInvariant()) is { } near ? $"; did you mean '{near}'?" : string.Empty;

        /// <summary>
        /// The tests are independent of each other: an element with an unknown type still has its
        /// animation, actions, files and texts checked, and can give several findings.
        /// </summary>
        private void CheckElement(XmlElement element)
        {
            var name = element.GetAttribute("name");
            var type = element.GetAttribute("type");
            var at = (XmlNode?)element.GetAttributeNode("type") ?? element;
            // Only a plain name goes on to become part of a template path. For any other the
            // lookup is skipped, so a bad type gives one finding, not two.
            if (!VexManageUI.IsPlainTypeName(type))
            {
                diagnostics.Error(file, at, $"<{element.Name}> '{name}': '{type}' is not a type name (ASCII letters and digits); nothing is made");
            }
            else
            {
                // Types containing "Layer" share one template: "SequenceLayer" looks for the
                // template "Layer", whereas a type without that word looks for a template of its
                // own name.
                var template = VexManageUI.TemplateFolder + (type.Contains("Layer", StringComparison.Ordinal) ? "Layer" : type);
                if (builtin.Find(template, AssetKind.Template) is null)
                {
                    var types = ElementTypes();
                    diagnostics.Error(file, at, $"<{element.Name}> '{name}': unknown type '{type}', there is no template {template}, so nothing is made; types are: {Similar.List(types)}{Hint(type, types)}");
                }
            }

            if (element.GetAttribute("animation") is { Length: > 0 } animation)
            {
                // Only the text before the first ':' names the class; what follows it is not
                // checked here.
                var className = animation.Split(':')[0];
                var found = Types.Value.Registry.FindComponentType("VEXALO." + className);
                // Being found in the registry is not enough. The class must derive from
                // AnimationI, which the base type itself does not, and sit directly in the VEXALO
                // namespace.
                if (found is null || !found.IsSubclassOf(typeof(AnimationI)) || found.Namespace != nameof(VEXALO))
                {
                    var animations = Types.Value.Registry.ExportedTypes()
                        .Where(t => t.IsSubclassOf(typeof(AnimationI)) && t.Namespace == nameof(VEXALO)).Select(t => t.Name).Order(StringComparer.Ordinal).ToList();
                    diagnostics.Error(file, element.GetAttributeNode("animation"), $"<{element.Name}> '{name}': '{className}' is not an animation; animations are: {Similar.List(animations)}{Hint(className, animations)}");
                }
            }

            foreach (var attribute in new[] { "onClickActions", "actionOnEnd" })
            {
                if (element.GetAttributeNode(attribute) is { } actions)
                {
                    // Blank pieces are dropped, so a trailing ';' is harmless: "a; b;" gives the
                    // two actions "a" and "b".
                    foreach (var action in actions.Value.Split(';').Select(a => a.Trim()).Where(a => a.Length > 0))
                    {
                        CheckAction(element, actions, action);
                    }
                }
            }

            // Tests for the attribute's presence, not its length, so an empty videoPath is checked
            // too, unlike an empty animation.
            if (element.GetAttributeNode("videoPath") is { } video)
            {
                CheckFile(video.Value, video, "videoPath");
            }

            foreach (var child in element.ChildNodes.OfType<XmlElement>())
            {
                switch (child.Name)
                {
                    // An empty BackgroundImage matches no case and is skipped.
                    case "BackgroundImage" when child.InnerText.Length > 0:
                        CheckFile(child.InnerText, child, "BackgroundImage");
                        // A gallery thumbnail stands for two files: "a_thumb.jpg" also requires
                        // "a.jpg", the picture shown at full size.
                        if (IsGalleryThumbnail(element) && child.InnerText.Contains(VexSimpleLayer.ThumbSuffix, StringComparison.Ordinal))
                        {
                            CheckFile(child.InnerText.Trim().Replace(VexSimpleLayer.ThumbSuffix, string.Empty, StringComparison.Ordinal), child, "the full picture of this gallery thumbnail");
                        }

                        break;
                    case "PositionSize":
                        CheckNumbers(child, 4);
                        break;
                    case "Color":
                        CheckNumbers(child, 4);
                        break;
                    case "Text":
                        CheckText(child);
                        break;
                }
            }
        }

        /// <summary>A child "Image0", "Image1"... of a layer with an "ImageFull": a thumbnail whose picture, without "_thumb", shows full size.</summary>
        private static bool IsGalleryThumbnail(XmlElement element) =>
            element.Name == "UIElem" && element.GetAttribute("name") is { Length: > 5 } name && name.StartsWith("Image", StringComparison.Ordinal)
            && name[5..].All(char.IsAsciiDigit)
            && element.ParentNode is XmlElement { Name: "Layer" } layer
            && layer.ChildNodes.OfType<XmlElement>().Any(e => e.Name == "UIElem" && e.GetAttribute("name") == "ImageFull");

        /// <summary>
        /// Lists the types for the error message: the names of the template files plus the three
        /// layer types. "Layer" is left out because it is the template those three share. Without a
        /// template folder only the three remain.
        /// </summary>
        private List<string> ElementTypes()
        {
            var folder = Path.Combine(builtin.Root, VexManageUI.TemplateFolder);
            var types = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.xml").Select(f => Path.GetFileNameWithoutExtension(f)!).ToList() : [];
            types.AddRange(["SequenceLayer", "MultipleLayer", "SimpleLayer"]);
            return [.. types.Where(t => t != "Layer").Order(StringComparer.Ordinal)];
        }

        private void CheckAction(XmlElement element, XmlAttribute at, string action)
        {
            var parts = action.Split(':');
            var command = parts[0];
            // Handled first and in any letter case, because sendmessage is not looked up among the
            // layer commands, which are compared exactly.
            if (command.Equals("sendmessage", StringComparison.OrdinalIgnoreCase))
            {
                // "sendmessage:App" has two parts and is reported;
                // "sendmessage:App:changeLanguage:EN" goes on to the operation test. The path only
                // has to be non-empty, while the operation must be a known one.
                if (parts.Length < 3 || parts[1].Length == 0 || parts[2].Length == 0)
                {
                    diagnostics.Error(file, at, $"'{action}': a sendmessage action is sendmessage:path:operation[:argument...]; nothing is called");
                }
                else if (!Types.Value.Operations.Contains(parts[2]))
                {
                    diagnostics.Error(file, at, $"'{action}': '{parts[2]}' is not an operation of a registered component{Hint(parts[2], Types.Value.Operations)}");
                }

                return;
            }

            if (!LayerCommands.Value.Contains(command))
            {
                diagnostics.Error(file, at, $"'{action}': '{command}' is not a request a layer answers; requests are: {Similar.List(LayerCommands.Value.Order(StringComparer.Ordinal))}, and sendmessage{Hint(command, LayerCommands.Value)}");
                return;
            }

            // A naming command without a parameter has no name to look up and passes. Parts after
            // the name are not examined.
            if (NamingCommands.Contains(command) && parts.Length > 1)
            {
                var layer = parts[1];

                // A layer request climbs from the element to the layers list holder: each layer on the way answers with its own children.
                var scopes = new List<XmlNode> { _list! };
                // Starts at the parent, so a layer's own children are not in scope for its own
                // actions. For a button in layer B, itself in layer A, the scopes are the list, B
                // and A. The list is already in, so the climb stops there; outside the list it
                // ends at the document node.
                for (var n = element.ParentNode; n is XmlElement holder && holder != _list; n = n.ParentNode)
                {
                    if (holder.Name == "Layer")
                    {
                        scopes.Add(holder);
                    }
                }

                // One scope that knows the name is enough. A layer nested in a branch beside the
                // path upwards is not found, even though the document holds it.
                if (!scopes.Exists(s => VexManageUI.FindLayerElement(s, layer) is not null))
                {
                    var names = scopes.SelectMany(LayerNames).Distinct(StringComparer.Ordinal).ToList();
                    diagnostics.Error(file, at, $"'{action}': no layer '{layer}' on the way up from '{element.GetAttribute("name")}'; there are: {Similar.List(names)}{Hint(layer, names)}");
                }
            }
        }

        /// <summary>A file of the data folder: in the default language's folder, where every other language falls back.</summary>
        private void CheckFile(string path, XmlNode at, string what)
        {
            // A refused path ends the check here, before it is joined to a folder and looked for
            // on disk.
            if (!ClassicPaths.IsSafeRelativeFile(path))
            {
                diagnostics.Error(file, at, $"{what} '{path}' is not a plain relative path; the framework refuses it");
                return;
            }

            // A path that cannot be joined counts as a missing file.
            var fallback = ClassicPaths.Join(Path.Combine(folder, VexApp.mDefaultLanguage), path);
            if (fallback is null || !File.Exists(fallback))
            {
                // A file present only in another language's folder remains an error, but the
                // message says where it is: a picture found only under EN/ ends with "(only EN has
                // it)".
                var elsewhere = _languages.Where(l => ClassicPaths.Join(Path.Combine(folder, l), path) is { } f && File.Exists(f)).ToList();
                var where = elsewhere.Count > 0 ? $" (only {Similar.List(elsewhere)} has it)" : string.Empty;
                diagnostics.Error(file, at, $"{what}: no file {VexApp.mDefaultLanguage}/{path} in the data folder{where}; the default language's folder is where every language falls back");
            }
        }

        private void CheckNumbers(XmlElement element, int count)
        {
            var parts = element.InnerText.Split(';');
            // With a count of 4, "0;0;100;50" passes. "0;0;100;50;" fails because the last ';'
            // opens a fifth, empty part, and "0,5;0;1;1" fails because a comma is not accepted,
            // which also brings the hint. NaN and infinity parse as doubles, so finiteness is
            // tested separately.
            if (parts.Length != count || !parts.All(p => double.TryParse(p.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)))
            {
                var hint = element.InnerText.Contains(',', StringComparison.Ordinal) ? " (the decimal separator is '.')" : string.Empty;
                diagnostics.Error(file, element, $"<{element.Name}> '{element.InnerText}': {count} numbers in the invariant format separated by ';' are expected{hint}");
            }
        }

        private void CheckText(XmlElement text)
        {
            // A missing, empty or zero size gives no warning; only a non-zero value that is not a
            // usable font size does.
            if (text.GetAttribute("size") is { Length: > 0 } size && !ClassicTextStyle.TryFontSize(size, out _) && !(VexUtils.TryParseFloat(size, out var zero) && zero == 0))
            {
                diagnostics.Warning(file, text.GetAttributeNode("size"), $"<Text> size '{size}' is not a number from 1 to {ClassicTextStyle.MaxFontSize}; the label fits its rectangle instead");
            }

            var children = text.ChildNodes.OfType<XmlElement>().ToList();
            // A text of white space counts as empty. Its element still exists, so an empty EN
            // child gives this warning and not the missing-language one below.
            foreach (var child in children.Where(c => c.InnerText.Trim().Length == 0))
            {
                diagnostics.Warning(file, child, $"the {child.Name} text is empty");
            }

            // Child names are compared exactly with the upper-case codes. Each missing language
            // gives its own warning: with FR and EN offered, a text holding only FR gives one, for
            // EN.
            foreach (var language in _languages.Where(l => !children.Exists(c => c.Name == l)))
            {
                diagnostics.Warning(file, text, $"<Text> of '{(text.ParentNode as XmlElement)?.GetAttribute("name")}' has no {language} text, and the kiosk offers {language}: the {VexApp.mDefaultLanguage} text shows instead");
            }
        }
    }
}
