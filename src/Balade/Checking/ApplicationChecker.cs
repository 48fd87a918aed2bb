using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.XPath;
using Balade.Layers;
using Balade.Platform.Assets;
using Balade.Platform.Templates;
using Balade.Platform.Xml;
using Balade.Setters;

namespace Balade.Checking;

/// <summary>
/// Reads a visit's application document the way the app does (start-up, layer factory, layer dispatch, setters)
/// without running it: every layer is built on paper from its template, and each message element is followed to
/// the setters it would reach. A reference that would fail silently in the visitor's hands becomes a finding here.
/// </summary>
internal sealed partial class ApplicationChecker
{
    public const string MainLayerId = "MainLayer";
    public const string StartScenePath = "Scenes/Start";
    public const string RootObjectName = "Root";
    public const string MainCanvasName = "MainCanvas";

    /// <summary>The layer types the factory builds, exactly as it compares them.</summary>
    public static readonly IReadOnlyList<string> LayerTypes = ["SequenceLayer", "SimpleUILayer", "MultipleLayer", "3DLayer", "ExternalLayer"];

    private static readonly System.Text.CompositeFormat DefaultXPathFormat = System.Text.CompositeFormat.Parse(LayerFactory.DefaultXpath);

    private static readonly Regex LanguageCode = new("^[a-z]{2,3}(-[A-Za-z]{2,4})?$", RegexOptions.CultureInvariant);

    private readonly AppTypes _types;
    private readonly ResourceIndex _resources;
    private readonly TemplateCatalog _templates;
    private readonly DiagnosticList _diagnostics;
    private readonly string _file;
    private readonly Dictionary<XmlElement, SceneNode?> _layerTrees = [];
    private readonly HashSet<XmlElement> _opened = [];
    private readonly List<SceneNode> _sceneRoots = [];
    private XmlDocument _document = null!;
    private SortedSet<string> _languages = new(StringComparer.Ordinal);

    public ApplicationChecker(AppTypes types, ResourceIndex resources, TemplateCatalog templates, DiagnosticList diagnostics, string displayFile)
    {
        _types = types;
        _resources = resources;
        _templates = templates;
        _diagnostics = diagnostics;
        _file = displayFile;
    }

    /// <summary>The languages the visit offers: the default one and every language its buttons switch to.</summary>
    public IReadOnlyCollection<string> Languages => _languages;

    public void Check(string configFile)
    {
        try
        {
            _document = SafeXml.Load(configFile);
        }
        catch (XmlLoadException e)
        {
            _diagnostics.Error(_file, e.Line, e.Column, e.Problem);
            return;
        }

        var root = _document.DocumentElement;
        if (root is null || root.Name != "application")
        {
            _diagnostics.Error(_file, root, $"the root element of an application document is 'application', not '{root?.Name}'");
            return;
        }

        NoteMentions(root);
        _languages = OfferedLanguages(root);
        LoadStartScene();

        var main = _document.SelectSingleNode($"/application/layer[@id='{MainLayerId}']") as XmlElement;
        if (main is null)
        {
            _diagnostics.Error(_file, root, $"no layer '{MainLayerId}' directly under 'application': the app starts with nothing to show; top-level layers are: {Similar.List(TopLevelIds())}");
        }
        else
        {
            _opened.Add(main);
        }

        var layers = _document.GetElementsByTagName("layer").OfType<XmlElement>().ToList();
        foreach (var layer in layers)
        {
            CheckLayer(layer);
        }

        CheckCourse();
        foreach (var template in _templates.Templates.ToList())
        {
            CheckLaunchers(template);
        }

        // Without a main layer nothing opens at all: that one finding says it.
        if (main is not null)
        {
            ReportUnopened(layers);
        }
    }

    private IEnumerable<string> TopLevelIds() =>
        _document.DocumentElement!.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "layer").Select(e => e.GetAttribute("id"));

    private SortedSet<string> OfferedLanguages(XmlElement root)
    {
        var languages = new SortedSet<string>(StringComparer.Ordinal) { "fr" };
        foreach (var message in root.SelectNodes("//sendmessage")!.OfType<XmlElement>())
        {
            if (message.GetAttribute("function") == "changeLanguage" && message.GetAttribute("param") is { Length: > 0 } code)
            {
                languages.Add(code);
            }
        }

        return languages;
    }

    private void NoteMentions(XmlNode node)
    {
        foreach (XmlNode child in node.ChildNodes)
        {
            if (child is XmlElement element)
            {
                foreach (XmlAttribute attribute in element.Attributes)
                {
                    _resources.NoteMention(attribute.Value);
                }

                NoteMentions(element);
            }
            else if (child.NodeType is XmlNodeType.Text or XmlNodeType.CDATA)
            {
                _resources.NoteMention(child.Value ?? string.Empty);
            }
        }
    }

    private void LoadStartScene()
    {
        var hit = _resources.Find(StartScenePath, AssetKind.Template, LetterCase.Folded, out _);
        if (hit is null)
        {
            return;
        }

        try
        {
            var definition = TemplateParser.Read(_types.Registry, SafeXml.Load(hit.FullPath), hit.DisplayPath);
            _sceneRoots.AddRange(definition.Roots.Select(r => SceneNode.From(r, hit.DisplayPath)));
        }
        catch (Exception e) when (e is TemplateException or XmlLoadException)
        {
            _diagnostics.Warning(hit.DisplayPath, 1, 1, "the start scene does not read, so object paths are not checked: " + e.Message);
        }
    }

    private void CheckLayer(XmlElement layer)
    {
        var id = layer.GetAttribute("id");
        var type = layer.GetAttribute("type");
        var typeAttribute = (XmlNode?)layer.GetAttributeNode("type") ?? layer;
        if (!LayerTypes.Contains(type))
        {
            var hint = Similar.Closest(type, LayerTypes, s => s.ToLowerInvariant()) is { } near ? $"; did you mean '{near}'? (the type is compared exactly)" : string.Empty;
            _diagnostics.Error(_file, typeAttribute, $"layer '{id}': unknown type '{type}', the factory creates nothing; types are: {Similar.List(LayerTypes)}{hint}");
            return;
        }

        if (id.Length == 0)
        {
            _diagnostics.Warning(_file, layer, "a layer without an id: its object has no name for paths, launchers and setters to find");
        }

        if (layer.GetAttribute("canvas") is { Length: > 0 } canvas && _sceneRoots.Count > 0)
        {
            var canvases = FindSceneObject(RootObjectName);
            if (canvases?.Descend(canvas) is null && !IsIn3DLayer(canvas))
            {
                _diagnostics.Warning(_file, layer.GetAttributeNode("canvas"), $"canvas '{canvas}' is not an object beside the main canvas; the layer goes under the parent it is given");
            }
        }

        if (type == "ExternalLayer")
        {
            CheckExternalLayer(layer, id);
            return;
        }

        var tree = LayerTree(layer, report: true);

        if (type == "3DLayer" && tree is not null && !tree.SelfAndDescendants().Any(n => n.Components.Any(c => AppTypes.Answers(c.Type, "initLayer", typeof(XmlElement)))))
        {
            _diagnostics.Error(_file, (XmlNode?)layer.GetAttributeNode("prefab") ?? layer, $"3D layer '{id}': nothing in {layer.GetAttribute("prefab")} answers 'initLayer', which the factory requires");
        }

        if (type == "3DLayer" && tree is not null)
        {
            CheckPlaces(layer, tree);
        }

        CheckDispatch(layer, tree, null, new DispatchContext(layer, IsLayerElement: true));
    }

    private void CheckExternalLayer(XmlElement layer, string id)
    {
        var xpath = layer.GetAttribute("xpath");
        var at = (XmlNode?)layer.GetAttributeNode("xpath") ?? layer;
        xpath = ExternalXPath(layer);
        var target = ResolveLayer(xpath, at, $"external layer '{id}'", markOpened: false);
        if (target is null)
        {
            return;
        }

        if (IsAncestorOrSelf(target, layer))
        {
            _diagnostics.Error(_file, at, $"external layer '{id}' opens {Describe(target)}, which holds it: the layers would nest without end");
            return;
        }

        // Follow the chain of external layers; a chain that comes back is reported once, at its first layer in the document.
        var chain = new List<XmlElement> { layer };
        var current = target;
        while (current.GetAttribute("type") == "ExternalLayer")
        {
            if (chain.Contains(current))
            {
                if (current == layer && chain.Min(e => SafeXml.LineOf(e)) == SafeXml.LineOf(layer))
                {
                    _diagnostics.Error(_file, at, $"external layers open each other in a loop: {string.Join(" → ", chain.Append(layer).Select(e => e.GetAttribute("id")))}");
                }

                return;
            }

            chain.Add(current);
            current = TrySelectLayer(ExternalXPath(current), out _);
            if (current is null)
            {
                return;
            }
        }
    }

    private static bool IsAncestorOrSelf(XmlElement candidate, XmlNode node)
    {
        for (var n = node; n is not null; n = n.ParentNode)
        {
            if (n == candidate)
            {
                return true;
            }
        }

        return false;
    }

    private static string Describe(XmlElement layer) => $"layer '{layer.GetAttribute("id")}'";

    /// <summary>
    /// The layer the factory would build for this element: its template's objects, the root renamed after the
    /// layer's id, the controller and the default setters added. Null when the template cannot be had.
    /// </summary>
    private SceneNode? LayerTree(XmlElement layer, bool report)
    {
        if (_layerTrees.TryGetValue(layer, out var known))
        {
            return known;
        }

        _layerTrees[layer] = null;
        var tree = BuildLayerTree(layer, report);
        _layerTrees[layer] = tree;
        return tree;
    }

    private SceneNode? BuildLayerTree(XmlElement layer, bool report)
    {
        var type = layer.GetAttribute("type");
        string templatePath;
        LetterCase letterCase;
        Type? controller;
        switch (type)
        {
            case "SequenceLayer":
                (templatePath, letterCase, controller) = (LayerFactory.SequenceTemplate, LetterCase.AsWritten, typeof(ManageSequenceLayer));
                break;
            case "MultipleLayer":
                (templatePath, letterCase, controller) = (LayerFactory.MultipleTemplate, LetterCase.AsWritten, typeof(ManageMultipleLayer));
                break;
            case "SimpleUILayer":
                (templatePath, letterCase, controller) = (layer.GetAttribute("prefab"), LetterCase.AsWritten, typeof(ManageSimpleUILayer));
                break;
            case "3DLayer":
                (templatePath, letterCase, controller) = (layer.GetAttribute("prefab"), LetterCase.AsWritten, null);
                break;
            case "ExternalLayer":
                return TrySelectLayer(ExternalXPath(layer), out _) is { } target && target != layer ? LayerTree(target, report: false) : null;
            default:
                return null;
        }

        var at = (XmlNode?)layer.GetAttributeNode("prefab") ?? layer;
        if (type is "SimpleUILayer" or "3DLayer" && templatePath.Length == 0)
        {
            if (report)
            {
                _diagnostics.Error(_file, layer, $"layer '{layer.GetAttribute("id")}': a {type} needs a 'prefab', the path of its template");
            }

            return null;
        }

        // The factory loads layer templates synchronously: a path into the visit's bundles keeps its letter case.
        var hit = _resources.Find(templatePath, AssetKind.Template, letterCase, out var problem);
        if (hit is null)
        {
            if (report)
            {
                _diagnostics.Error(_file, at, $"layer '{layer.GetAttribute("id")}': {problem}");
            }

            return null;
        }

        if (_templates.Read(hit, templatePath) is not { } template)
        {
            return null;
        }

        var tree = template.NewTree();
        var root = new SceneNode(layer.GetAttribute("id"), tree.File, tree.Line) { LayerElement = layer, TemplatePath = templatePath };
        root.Components.AddRange(tree.Components);
        foreach (var child in tree.Children.ToList())
        {
            root.Add(child);
        }

        if (controller is not null)
        {
            if (!root.Has(controller))
            {
                root.Components.Add(new NodeComponent(controller, [], 0));
            }

            foreach (var setter in new[] { typeof(SetActiveScript), typeof(SetAddComponentScript) })
            {
                if (!root.Has(setter))
                {
                    root.Components.Add(new NodeComponent(setter, [], 0));
                }
            }
        }

        return root;
    }

    /// <summary>The layer element an XPath selects, or null with the reason.</summary>
    private XmlElement? TrySelectLayer(string xpath, out string problem)
    {
        problem = string.Empty;
        XmlNode? node;
        try
        {
            node = _document.SelectSingleNode(xpath);
        }
        catch (XPathException e)
        {
            problem = $"'{xpath}' is not a valid XPath: {e.Message}";
            return null;
        }

        if (node is null)
        {
            var hint = Regex.Match(xpath, @"@id\s*=\s*'([^']*)'") is { Success: true } m && Similar.Closest(m.Groups[1].Value, AllLayerIds()) is { } near
                ? $"; did you mean '{near}'?"
                : string.Empty;
            problem = $"'{xpath}' finds no layer of the application document{hint} (top-level layers: {Similar.List(TopLevelIds())})";
            return null;
        }

        if (node is not XmlElement { Name: "layer" } element)
        {
            problem = $"'{xpath}' finds {(node is XmlElement e ? $"a '{e.Name}' element" : "a node that is not an element")}, not a layer";
            return null;
        }

        return element;
    }

    private IEnumerable<string> AllLayerIds() =>
        _document.GetElementsByTagName("layer").OfType<XmlElement>().Select(e => e.GetAttribute("id")).Where(i => i.Length > 0).Distinct(StringComparer.Ordinal);

    /// <summary>Resolves a launcher's XPath, reporting at <paramref name="at"/> in the application document.</summary>
    private XmlElement? ResolveLayer(string xpath, XmlNode at, string who, bool markOpened = true)
    {
        var layer = TrySelectLayer(xpath, out var problem);
        if (layer is null)
        {
            _diagnostics.Error(_file, at, $"{who}: {problem}");
            return null;
        }

        if (markOpened)
        {
            _opened.Add(layer);
        }

        return layer;
    }

    /// <summary>Launchers set in a template (<see cref="VexLaunchLayer"/>, <see cref="CreateLayerByName"/>) must find their layer in this visit.</summary>
    private void CheckLaunchers(CheckedTemplate template)
    {
        foreach (var node in template.NewTree().SelfAndDescendants())
        {
            foreach (var component in node.Components)
            {
                CheckRelay(template, node, component);
                var member = component.Type == typeof(VexLaunchLayer) ? nameof(VexLaunchLayer.mLayerXpath)
                    : component.Type == typeof(CreateLayerByName) ? nameof(CreateLayerByName.mLayerName)
                    : null;
                if (member is null || component.Field(member) is not { } field || component.Constant(member) is not { Length: > 0 } xpath)
                {
                    continue;
                }

                var layer = TrySelectLayer(xpath, out var problem);
                if (layer is null)
                {
                    _diagnostics.Error(template.DisplayPath, field.Line, TemplateCatalog.FirstColumn(template, field.Line), $"{component.Type.Name}.{member} on '{node.PathInTree}': {problem}");
                }
                else
                {
                    _opened.Add(layer);
                }
            }
        }
    }

    /// <summary>The click relays and the relay to the app call an operation by name: it must be one a registered component has.</summary>
    private void CheckRelay(CheckedTemplate template, SceneNode node, NodeComponent component)
    {
        var member = typeof(ClickRelay).IsAssignableFrom(component.Type) ? nameof(ClickRelay.mSendMessage)
            : component.Type == typeof(SendMessageToApp) ? nameof(SendMessageToApp.mFunctionName)
            : null;
        if (member is null || component.Field(member) is not { } field || component.Constant(member) is not { Length: > 0 } operation
            || _types.Operations.Contains(operation))
        {
            return;
        }

        var hint = Similar.Closest(operation, _types.Operations) is { } near ? $"; did you mean '{near}'?" : string.Empty;
        _diagnostics.Error(template.DisplayPath, field.Line, TemplateCatalog.FirstColumn(template, field.Line), $"{component.Type.Name}.{member} on '{node.PathInTree}': '{operation}' is not an operation of a registered component{hint}");
    }

    private void ReportUnopened(List<XmlElement> layers)
    {
        // What is opened directly (the main layer, XPaths, launchers) opens in turn a sequence's or a group's
        // children and an external layer's target.
        var queue = new Queue<XmlElement>(_opened);
        while (queue.TryDequeue(out var layer))
        {
            var next = layer.GetAttribute("type") switch
            {
                "SequenceLayer" or "MultipleLayer" => layer.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "layer").ToList(),
                "ExternalLayer" => TrySelectLayer(ExternalXPath(layer), out _) is { } target ? [target] : [],

                // A click on a point of interest of a map or a panorama opens the layer "POI" + its id.
                "3DLayer" => [.. layer.ChildNodes.OfType<XmlElement>().Where(e => e.Name is "poi" or "poipano")
                    .Select(e => TrySelectLayer(DefaultXPath("POI" + e.GetAttribute("id")), out _)).OfType<XmlElement>()],
                _ => [],
            };
            foreach (var child in next)
            {
                if (_opened.Add(child))
                {
                    queue.Enqueue(child);
                }
            }
        }

        foreach (var layer in layers)
        {
            var holder = layer.ParentNode as XmlElement;
            var holderType = holder?.Name == "layer" ? holder.GetAttribute("type") : null;

            // The children of a container nobody opens follow it: the container is the finding.
            if (_opened.Contains(layer) || (holderType is "SequenceLayer" or "MultipleLayer" && !_opened.Contains(holder!)))
            {
                continue;
            }

            var why = holderType is not null && holderType is not ("SequenceLayer" or "MultipleLayer")
                ? $" (a {holderType} does not open the layers it holds)"
                : string.Empty;
            _diagnostics.Warning(_file, layer, $"layer '{layer.GetAttribute("id")}' is never opened: no sequence, group, XPath or launcher of the visit reaches it{why}");
        }
    }

    private static string ExternalXPath(XmlElement layer) =>
        layer.GetAttribute("xpath") is { Length: > 0 } x ? x : DefaultXPath(layer.GetAttribute("id"));

    /// <summary>The factory's XPath of the top-level layer with that id.</summary>
    private static string DefaultXPath(string id) => string.Format(CultureInfo.InvariantCulture, DefaultXPathFormat, id);

    /// <summary>
    /// An object by a scene path ("Root/MainCanvas/MainLayer/Marche/Card"): the start scene's objects, and below
    /// any object the layers of the document by their id, since layers can be opened under many parents.
    /// </summary>
    private SceneNode? FindScenePath(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        var node = _sceneRoots.FirstOrDefault(r => r.Name == parts[0]);
        for (var i = 1; node is not null && node != Unknowable && i < parts.Length; i++)
        {
            node = node.Children.FirstOrDefault(c => c.Name == parts[i]) ?? LayerById(parts[i]);
        }

        return node;
    }

    /// <summary>
    /// Stands for an object inside a layer whose template could not be had: that fault is reported already,
    /// and what lies inside cannot be checked.
    /// </summary>
    private static readonly SceneNode Unknowable = new("?", null, 0);

    /// <summary>
    /// True for a canvas inside a 3D layer: "Main3DLayer/&lt;3D layer id&gt;/&lt;path in its template&gt;", where a map
    /// opens its POIs' pages on its own canvas.
    /// </summary>
    private bool IsIn3DLayer(string canvas)
    {
        var parts = canvas.Split('/', 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3 || FindSceneObject(RootObjectName)?.Descend(parts[0]) is null)
        {
            return false;
        }

        return _document.GetElementsByTagName("layer").OfType<XmlElement>()
            .Any(l => l.GetAttribute("type") == "3DLayer" && l.GetAttribute("id") == parts[1] && LayerTree(l, report: false)?.Descend(parts[2]) is not null);
    }

    private SceneNode? LayerById(string id)
    {
        var exists = false;
        foreach (var layer in _document.GetElementsByTagName("layer").OfType<XmlElement>())
        {
            if (layer.GetAttribute("id") == id)
            {
                exists = true;
                if (LayerTree(layer, report: false) is { } tree)
                {
                    return tree;
                }
            }
        }

        return exists ? Unknowable : null;
    }

    /// <summary>The first object of that name in the start scene or in a layer of the document.</summary>
    private SceneNode? FindSceneObject(string name)
    {
        foreach (var root in _sceneRoots)
        {
            if (root.SelfAndDescendants().FirstOrDefault(n => n.Name == name) is { } found)
            {
                return found;
            }
        }

        var unknown = false;
        foreach (var layer in _document.GetElementsByTagName("layer").OfType<XmlElement>())
        {
            var tree = LayerTree(layer, report: false);
            unknown |= tree is null && LayerTypes.Contains(layer.GetAttribute("type"));
            if (tree?.SelfAndDescendants().FirstOrDefault(n => n.Name == name) is { } found)
            {
                return found;
            }
        }

        // A layer whose template could not be had may hold it.
        return unknown ? Unknowable : null;
    }

    /// <summary>The names of the start scene's objects and of every object the layers of the document build.</summary>
    private IEnumerable<string> KnownObjectNames() =>
        _sceneRoots.SelectMany(r => r.SelfAndDescendants())
            .Concat(_document.GetElementsByTagName("layer").OfType<XmlElement>().SelectMany(l => LayerTree(l, report: false)?.SelfAndDescendants() ?? []))
            .Select(n => n.Name)
            .Distinct(StringComparer.Ordinal);

    /// <summary>Where a message goes, for messages: "layer 'Gorges' (solvanes/prefabs/page)" or an object's path.</summary>
    private static string Where(SceneNode target)
    {
        var layerRoot = target;
        while (layerRoot.LayerElement is null && layerRoot.Parent is not null)
        {
            layerRoot = layerRoot.Parent;
        }

        if (layerRoot.LayerElement is { } layer)
        {
            var template = layerRoot.TemplatePath ?? string.Empty;
            return target == layerRoot
                ? $"{template} (layer '{layer.GetAttribute("id")}')"
                : $"'{target.PathInTree}' of {template} (layer '{layer.GetAttribute("id")}')";
        }

        return $"'{target.PathInTree}'";
    }

    /// <summary>A language child's name is a language code (fr, en, de, pt-BR...).</summary>
    private static bool IsLanguageCode(string name) => LanguageCode.IsMatch(name);
}
