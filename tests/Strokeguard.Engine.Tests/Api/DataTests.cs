/*
 * Checks how scene and template files become live objects, and how bad files and paths are
 * refused. DataProbe supplies a field for each kind of value, so a loaded scene can be compared
 * with what its file says. Tests of good data use the content the default host finds, while tests
 * of broken or special data write their own through UseTempContent, which replaces the host.
 * Failures are read from the log as well as from null results or exceptions, because a refused
 * scene must leave the running one in place.
 */
using System.Numerics;

namespace Strokeguard.Engine.Tests;

/// <summary>A component with a field of every kind a data file can set.</summary>
public sealed class DataProbe : Component
{
    /// <summary>
    /// Data files address these fields by their exact names, so renaming one breaks the scenes and
    /// the expected error texts that mention it.
    /// </summary>
    public int Count;
    public float Ratio;
    public bool Flag;
    public string Label = "";
    /// <summary>
    /// Starts at a value other than the Linear that TestData is expected to set, so the check shows
    /// that loading changed it.
    /// </summary>
    public Ease Curve = Ease.OutQuad;
    /// <summary>
    /// A flags field: a file may name several values at once, unlike Curve, which takes a single
    /// name.
    /// </summary>
    public RigidbodyConstraints Locks;
    public Vector3 Offset;
    public Color Tint;
    public GameObject? Target;
    public Transform? Place;
    /// <summary>
    /// A reference to a component: the file names an object, and that object must carry a DataProbe
    /// or the load is refused.
    /// </summary>
    public DataProbe? Peer;
    /// <summary>
    /// Holds the loaded template itself and not an instance of it, which the scene test checks
    /// through IsTemplate.
    /// </summary>
    public GameObject? Template;
    public List<GameObject> Group = [];
    public Sprite? Picture;
    public TextAsset? Words;
    public AudioClip? Sound;
    /// <summary>
    /// Filled from a list of bindings, each naming an object, optionally a component, a method and
    /// an argument.
    /// </summary>
    public UiEvent Pressed = new();

    /// <summary>
    /// Changes only through Bump, so a test can tell from it that an event binding really called
    /// the method.
    /// </summary>
    public int Bumps { get; private set; }

    /// <summary>
    /// The argument arrives from the file and has to be turned into an int; a text such as "lots"
    /// makes the load fail.
    /// </summary>
    public void Bump(int by) => Bumps += by;
}

/// <summary>Scenes and templates from data files, and resource paths.</summary>
[Collection("engine")]
public sealed class DataTests : IDisposable
{
    /// <summary>
    /// Not readonly, because UseTempContent puts another host in its place.
    /// </summary>
    private HeadlessHost _host = new(new HeadlessOptions());
    /// <summary>
    /// Stays null unless a test wrote its own content, and then names the folder to delete.
    /// </summary>
    private string? _tempRoot;

    /// <summary>
    /// The host goes first, so its content folder is not deleted while it is still in use.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        if (_tempRoot is not null)
        {
            Directory.Delete(_tempRoot, recursive: true);
        }
    }

    /// <summary>
    /// Throws when no object or more than one has the name. It also finds objects that are switched
    /// off, which the tests need for "Second" and "StillOff".
    /// </summary>
    private static GameObject Find(string name) => SceneManager.Instance.AllObjects().Single(o => o.Name == name);

    /// <summary>
    /// Loads one scene that uses each kind of value and compares it field by field. Main and Second
    /// refer to each other, so whichever is built first must have its reference filled in once the
    /// other exists.
    /// </summary>
    [Fact]
    public void Scene_SetsEveryKindOfValue_AndResolvesReferencesBothWays()
    {
        _host.LoadScene("TestData");
        GameObject main = Find("Main"), second = Find("Second");
        var p = main.GetComponent<DataProbe>()!;

        Assert.Equal(("Player", 10), (main.Tag, main.Layer));
        Assert.Equal(new Vector3(1, 2, 3), main.Transform.Position);
        Assert.Equal(90f, main.Transform.EulerAngles.Y, 3);
        Assert.Equal(new Vector3(1, 2, 3), main.Transform.LocalScale);
        Assert.False(second.ActiveSelf);
        Assert.Equal((42, 0.5f, true, "hi", Ease.Linear), (p.Count, p.Ratio, p.Flag, p.Label, p.Curve));
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        Assert.Equal(new Color(1f, 128 / 255f, 0f), p.Tint);
        Assert.Same(second, p.Target);
        Assert.Same(second.Transform, p.Place);
        Assert.Same(second.GetComponent<DataProbe>(), p.Peer);
        // the later object points back at the earlier one
        Assert.Same(p, second.GetComponent<DataProbe>()!.Peer);
        Assert.Equal([main, second], p.Group);
        // The field and a direct load must give the same cached object, not two copies of the
        // template.
        Assert.Same(Resources.Load<GameObject>("Test/Crate"), p.Template);
        Assert.True(p.Template!.IsTemplate);
        Assert.Equal((3, 5), (p.Picture!.Width, p.Picture.Height));
        Assert.Equal("hello, content\n", p.Words!.Text);
        Assert.Equal(0.25f, p.Sound!.Length, 3);
        p.Pressed.Invoke();
        // One Invoke on Main's event leaves 3 on Second's probe, which shows that the binding
        // reached another object with its argument.
        Assert.Equal(3, second.GetComponent<DataProbe>()!.Bumps);

        Material look = main.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(("Unlit", 0.5f, new Vector4(1, 0, 0, 1)), (look.Shader, look.GetFloat("_Glow"), look.GetVector("_Tint")));

        var anim = main.GetComponent<Animator>()!;
        Assert.Equal(["Idle", "Hit"], anim.States.Select(s => s.Name));
        Assert.Equal(2f, anim.GetClipLength("Idle"));
        Assert.False(anim.States[1].Loop);
        Assert.Equal(new Vector3(0, -5, 0), _host.Runtime.SceneSettings.Gravity);
    }

    /// <summary>
    /// An instance takes its name, place and field values from the scene, while references inside
    /// the template have to lead to the instance's own children.
    /// </summary>
    [Fact]
    public void TemplateInstance_InScene_TakesOverridesAndKeepsItsOwnReferences()
    {
        _host.LoadScene("TestData");
        GameObject crate = Find("MyCrate");
        var p = crate.GetComponent<DataProbe>()!;
        Assert.Equal(("Box", LayerMask.NameToLayer("Wall")), (crate.Tag, crate.Layer));
        Assert.Same(Find("Second").Transform, crate.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), crate.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), crate.Transform.LocalScale);
        Assert.Equal(7, p.Count);
        Assert.Same(Find("Main").GetComponent<DataProbe>(), p.Peer);
        // the template's inner reference points at this instance's lid, not the template's
        Assert.Same(crate.Transform.Find("Lid")!.GameObject, p.Target);
        // The template still has 1 while the instance has 7, so the override was written to the
        // copy and not to the shared template.
        Assert.Equal(1, Resources.Load<GameObject>("Test/Crate")!.GetComponent<DataProbe>()!.Count);
    }

    /// <summary>
    /// Writes a content folder and swaps in a host that reads it; the files come first, so the new
    /// host finds them. Call it once per test at most, because Dispose deletes only the last
    /// folder. Objects obtained from the earlier host should not be used after it.
    /// </summary>
    private void UseTempContent(Dictionary<string, string> scenes, Dictionary<string, string>? templates = null)
    {
        _host.Dispose();
        _tempRoot = Path.Combine(Path.GetTempPath(), "sg-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_tempRoot, "Scenes"));
        Directory.CreateDirectory(Path.Combine(_tempRoot, "Resources"));
        // Gives the temporary content one named layer, so "NoLayer" is refused because of its name
        // and not for want of a layer file.
        File.WriteAllText(Path.Combine(_tempRoot, "Layers.json"), "{ \"8\": \"Wall\" }");
        foreach ((string name, string text) in scenes)
        {
            File.WriteAllText(Path.Combine(_tempRoot, "Scenes", name + ".scene"), text);
        }
        // Templates may be left out, which counts as none.
        foreach ((string name, string text) in templates ?? [])
        {
            File.WriteAllText(Path.Combine(_tempRoot, "Resources", name + ".prefab"), text);
        }
        _host = new HeadlessHost(new HeadlessOptions { ContentRoot = _tempRoot });
    }

    /// <summary>
    /// Each row is pasted between the brackets of "objects", so it may hold one entry, two entries,
    /// or text that closes the list and adds another key, as the "objets" row does. The second text
    /// is the part of the error that must appear in the log line.
    /// </summary>
    [Theory]
    [InlineData("""{ "components": [ { "type": "NoSuchThing" } ] }""", "unknown component type 'NoSuchThing'")]
    [InlineData("""{ "components": [ { "type": "DataProbe", "Nope": 1 } ] }""", "DataProbe has no field 'Nope'")]
    [InlineData("""{ "components": [ { "type": "DataProbe", "Target": { "ref": "ghost" } } ] }""", "no object with id 'ghost'")]
    [InlineData("""{ "id": "x" }, { "id": "x" }""", "id 'x' is used twice")]
    [InlineData("""{ "template": "Missing" }""", "template 'Missing'")]
    [InlineData("""{ "template": "../Scenes/Good" }""", "not allowed")]
    [InlineData("""{ "components": [ { "type": "DataProbe", "Tint": "#zz0000" } ] }""", "is not a colour")]
    [InlineData("""{ "components": [ { "type": "DataProbe", "Count": "many" } ] }""", "DataProbe.Count")]
    [InlineData("""{ "components": [ { "type": "DataProbe", "Curve": "Wobbly" } ] }""", "DataProbe.Curve")]
    [InlineData("""{ "components": [ { "type": "DataProbe", "Count": 1.5 } ] }""", "DataProbe.Count: 1.5 is not a whole number")]
    [InlineData("""{ "components": [ { "type": "DataProbe", "Offset": [1] } ] }""", "DataProbe.Offset")]
    [InlineData("""{ "layer": "NoLayer" }""", "no layer named 'NoLayer'")]
    [InlineData("""{ "id": "plain" }, { "components": [ { "type": "DataProbe", "Peer": { "ref": "plain" } } ] }""", "({\"ref\":\"plain\"}) has no DataProbe")]
    [InlineData("""{ "template": "Loop" }""", "includes itself")]
    [InlineData("""{ "template": "Good", "override": { "Recorder": { "Label": "x" } } }""", "has no Recorder")]
    [InlineData("""{ "components": [ { "type": "Twin" } ] }""", "component type 'Twin' is ambiguous: Strokeguard.Engine.Tests.TwinA+Twin, Strokeguard.Engine.Tests.TwinB+Twin")]
    [InlineData("""{ "name": 5 }""", "\"name\" must be a text")]
    [InlineData("""{ "layer": 40 }""", "layer 40 is not 0 to 31")]
    [InlineData("""{ "components": [ { "type": "DataProbe", } ] ,, }""", "Bad.scene")]
    [InlineData("""{ "components": [ { "type": "DataProbe", "Curve": 1 } ] }""", "DataProbe.Curve: 1: Ease is written by name")]
    [InlineData("""{ "components": [ { "type": "DataProbe", "Curve": "1" } ] }""", "'1' is not a Ease")]
    [InlineData("""{ "components": [ { "type": "DataProbe", "Curve": "Linear, OutQuad" } ] }""", "Ease takes one name")]
    [InlineData("""{ "components": [ { "type": "DataProbe", "Locks": 112 } ] }""", "RigidbodyConstraints is written by name")]
    [InlineData("""{ "components": [ { "type": "DataProbe", "Locks": "FreezeRotation, Nope" } ] }""", "'Nope' is not a RigidbodyConstraints")]
    [InlineData("""{ "name": "N", "components": [ 5 ] }""", "an entry of \"components\" of 'N' is not an object: 5")]
    [InlineData("""{ "name": "N", "children": [ "kid" ] }""", "an entry of \"children\" of 'N' is not an object: \"kid\"")]
    [InlineData("""{ "name": "N", "components": { "type": "DataProbe" } }""", "\"components\" of 'N' must be a list")]
    [InlineData("""7""", "an entry of \"objects\" is not an object: 7")]
    [InlineData("""{ "name": "N", "postion": [1, 2, 3] }""", "object 'N' has an unknown key \"postion\"")]
    [InlineData("""{ "name": "N" } ], "objets": [""", "a scene has \"settings\" and \"objects\", not \"objets\"")]
    [InlineData("""{ "name": "N", "components": [ { "type": "DataProbe" } ], "override": { "DataProbe": 3 } }""", "override DataProbe of 'N' must be an object of fields")]
    [InlineData("""{ "id": "b", "components": [ { "type": "DataProbe", "Pressed": [ { "ref": "b", "component": "Recorder", "method": "Bump" } ] } ] }""", "has no Recorder")]
    [InlineData("""{ "id": "b", "components": [ { "type": "DataProbe", "Pressed": [ { "ref": "b", "method": "Bump", "arg": "lots" } ] } ] }""", "event binding to 'GameObject' Bump: ")]
    [InlineData("""{ "id": "b", "components": [ { "type": "DataProbe", "Pressed": [ "Bump" ] } ] }""", "an event binding is an object")]
    [InlineData("""{ "id": "b", "components": [ { "type": "DataProbe", "Pressed": [ { "ref": "b", "method": "Bump", "args": "2" } ] } ] }""", "not \"args\"")]
    public void BrokenScene_IsRefusedWithAClearError_AndTheCurrentSceneRuns(string objects, string expected)
    {
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stay as written. Good and Loop are there for the rows that name them: Loop has itself as
        // a child and would never finish unfolding.
        UseTempContent(
            new() { ["Good"] = """{ "objects": [ { "name": "Keep" } ] }""", ["Bad"] = $$"""{ "objects": [ {{objects}} ] }""" },
            new() { ["Loop"] = """{ "name": "L", "children": [ { "template": "Loop" } ] }""", ["Good"] = """{ "name": "G" }""" });
        _host.LoadScene("Good");
        // This only asks for the change; the load happens during the step and its failure is
        // logged instead of thrown.
        SceneManager.LoadScene("Bad");
        _host.Step();
        Assert.Equal("Good", SceneManager.ActiveScene);
        // The kept object shows that the running scene was not torn down before the new one proved
        // sound.
        Assert.NotNull(GameObject.Find("Keep"));
        // Exactly one line, so a failure reported twice fails the test too.
        string line = Assert.Single(Log.Lines, l => l.StartsWith("Scene 'Bad' could not be loaded", StringComparison.Ordinal));
        Assert.True(line.Contains(expected, StringComparison.Ordinal), line);
    }

    /// <summary>
    /// Covers climbing out at the start and in the middle, an absolute path, a backslash, an empty
    /// or "." segment, a control character and an empty path. "Test/../../Layers" begins in a real
    /// folder and still ends above the root.
    /// </summary>
    [Theory]
    [InlineData("../Layers")]
    [InlineData("Test/../../Layers")]
    [InlineData("/etc/passwd")]
    [InlineData("Test\\Hello")]
    [InlineData("Test//Hello")]
    [InlineData("./Test/Hello")]
    [InlineData("Test/Hel\u0001lo")]
    [InlineData("")]
    public void ResourcePath_LeavingContent_IsRefused_ForEveryKind(string path)
    {
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Null(Resources.Load<GameObject>(path));
        Assert.Null(Resources.Load<Sprite>(path));
        Assert.Null(Resources.Load<AudioClip>(path));
        // One line from each of the four loads, so no kind of resource skips the path check.
        Assert.Equal(4, Log.Lines.Count(l => l.Contains("is not allowed", StringComparison.Ordinal)));
        // The refused path is quoted in the log, but its control character must not reach it raw.
        Assert.DoesNotContain(Log.Lines, l => l.Contains('\u0001', StringComparison.Ordinal));
    }

    [Fact]
    public void Resources_Load_FindsEachKind_CachesThem_AndReportsMissingOnes()
    {
        Assert.Equal("hello, content\n", Resources.Load<TextAsset>("Test/Hello")!.Text);
        Assert.Same(Resources.Load<GameObject>("Test/Crate"), Resources.Load<GameObject>("Test/Crate"));
        Assert.Equal(3, Resources.Load<Sprite>("Test/Dot")!.Width);
        Assert.NotNull(Resources.Load<AudioClip>("Test/Beep"));
        // Successful loads log nothing, so the four lines counted below come from the failures
        // alone and can be read by position.
        Assert.Empty(Log.Lines);

        Assert.Null(Resources.Load<TextAsset>("Test/Nothing"));
        Assert.Null(Resources.Load<GameObject>("Test/Nothing"));
        Assert.Null(Resources.Load<GameObject>(null!));
        // The path exists as a text, but a Material cannot be loaded this way; the message has to
        // name the kind asked for.
        Assert.Null(Resources.Load<Material>("Test/Hello"));
        Assert.Equal(4, Log.Lines.Count);
        Assert.Contains("Material", Log.Lines[3], StringComparison.Ordinal);
        Assert.Contains("Test/Nothing", Log.Lines[0], StringComparison.Ordinal);
        Assert.Contains("Test/Nothing", Log.Lines[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The bare name Twin is refused as ambiguous in the broken scene rows; the full name is the
    /// way to choose.
    /// </summary>
    [Fact]
    public void ComponentType_ByFullName_PicksOneOfTwoNamesakes()
    {
        // The plus sign is how .NET writes a nested type's name, so this means the Twin inside
        // TwinB.
        Assert.Equal(typeof(TwinB.Twin), ComponentTypes.Resolve("Strokeguard.Engine.Tests.TwinB+Twin"));
        Assert.Equal(typeof(Recorder), ComponentTypes.Resolve("Recorder"));
        Assert.Null(ComponentTypes.Resolve("NoSuchComponent"));
    }

    /// <summary>
    /// A binding is checked while the scene loads, so a misspelt method is found then and not at
    /// the first press.
    /// </summary>
    [Fact]
    public void EventBinding_ToAMissingMethod_FailsTheLoad_NamingTheFileAndTheMethod()
    {
        UseTempContent(new()
        {
            ["Menu"] = """
                { "objects": [ { "id": "m", "name": "Menu", "components": [
                    { "type": "DataProbe", "Pressed": [ { "ref": "m", "component": "DataProbe", "method": "Bmup", "arg": "1" } ] } ] } ] }
                """,
        });
        // Loading through the host throws, unlike SceneManager.LoadScene followed by a step, which
        // only logs. Both leave the same kind of log line.
        var e = Assert.Throws<InvalidOperationException>(() => _host.LoadScene("Menu"));
        string line = Log.Lines.Single(l => l.StartsWith("Scene 'Menu' could not be loaded", StringComparison.Ordinal));
        Assert.Contains(Path.Combine(_tempRoot!, "Scenes", "Menu.scene"), line, StringComparison.Ordinal);
        Assert.Contains("event binding to 'Menu' DataProbe.Bmup: DataProbe has no public Bmup", line, StringComparison.Ordinal);
        Assert.Contains("Menu", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Names may be separated by a comma or a bar, and their case does not matter. Two names give
    /// the union of their bits.
    /// </summary>
    [Theory]
    [InlineData("FreezeRotation, FreezePositionY", RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY)]
    [InlineData("FreezePositionX|FreezePositionZ", RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ)]
    [InlineData("freezeall", RigidbodyConstraints.FreezeAll)]
    [InlineData("None", RigidbodyConstraints.None)]
    public void FlagField_ByNames_SetsTheirBits(string written, RigidbodyConstraints expected)
    {
        UseTempContent(new() { ["F"] = $$"""{ "objects": [ { "name": "F", "components": [ { "type": "DataProbe", "Locks": "{{written}}" } ] } ] }""" });
        _host.LoadScene("F");
        Assert.Equal(expected, Find("F").GetComponent<DataProbe>()!.Locks);
    }

    /// <summary>
    /// The active scene is called Same before and after the failed load, so comparing names could
    /// not reveal the failure; the host has to throw.
    /// </summary>
    [Fact]
    public void BrokenScene_FailingToReloadItself_IsReportedByTheHost()
    {
        UseTempContent(new() { ["Same"] = """{ "objects": [ { "name": "Keep" } ] }""" });
        _host.LoadScene("Same");
        File.WriteAllText(Path.Combine(_tempRoot!, "Scenes", "Same.scene"), "{ broken");
        Assert.Throws<InvalidOperationException>(() => _host.LoadScene("Same"));
        Assert.NotNull(GameObject.Find("Keep"));
        // Valid JSON this time, but a list where a scene must be an object, so a different check
        // has to refuse it.
        File.WriteAllText(Path.Combine(_tempRoot!, "Scenes", "Same.scene"), "[]");
        Assert.Throws<InvalidOperationException>(() => _host.LoadScene("Same"));
        Assert.Contains("a scene is one object", Log.Lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void WavLength_OfADamagedFile_IsZero_AndReadingEnds()
    {
        // The damaged bytes go to a separate temporary file, so the shared Beep.wav stays whole
        // for the other tests.
        byte[] wav = File.ReadAllBytes(Path.Combine(_host.Runtime.Content.ResourcesRoot, "Test", "Beep.wav"));
        string file = Path.Combine(Path.GetTempPath(), "sg-bad-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            // the fmt chunk claims a size of -8, which would point the reader back at itself
            BitConverter.GetBytes(-8).CopyTo(wav, 16);
            File.WriteAllBytes(file, wav);
            // A chunk header takes 8 bytes, so a step of 8 + (-8) = 0 would read the same chunk
            // for ever. The reader must give up and return 0.
            Assert.Equal(0f, AudioClip.ReadWavLength(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// One template that is switched off is used twice, once with "active" set in the scene and
    /// once without.
    /// </summary>
    [Fact]
    public void TemplateInstance_CanSwitchOnATemplateKeptOff()
    {
        UseTempContent(
            new() { ["S"] = """{ "objects": [ { "template": "Off", "name": "On", "active": true }, { "template": "Off", "name": "StillOff" } ] }""" },
            new() { ["Off"] = """{ "name": "Off", "active": false, "components": [ { "type": "Recorder", "Label": "X" } ] }""" });
        // The list is static and shared between tests, so calls from earlier ones must be removed
        // first.
        Recorder.Calls.Clear();
        _host.LoadScene("S");
        Assert.True(Find("On").ActiveSelf);
        Assert.False(Find("StillOff").ActiveSelf);
        // Only one pair of calls: the instance that stayed off ran neither Awake nor OnEnable.
        Assert.Equal(["X.Awake", "X.OnEnable"], Recorder.Calls);
    }

    /// <summary>
    /// A fault in a template reaches the templates that include it. Outer is sound in itself but
    /// has Broken as a child, so it loads as null too, and its log line gives the inner cause.
    /// </summary>
    [Fact]
    public void BrokenTemplate_LoadsAsNull_WithItsReason()
    {
        UseTempContent([], new() { ["Broken"] = """{ "components": [ { "type": "Nope" } ] }""", ["Outer"] = """{ "children": [ { "template": "Broken" } ] }""" });
        Assert.Null(Resources.Load<GameObject>("Broken"));
        Assert.Null(Resources.Load<GameObject>("Outer"));
        Assert.Contains(Log.Lines, l => l.StartsWith("Resource template 'Broken'", StringComparison.Ordinal) && l.Contains("unknown component type 'Nope'", StringComparison.Ordinal));
        Assert.Contains(Log.Lines, l => l.StartsWith("Resource template 'Outer'", StringComparison.Ordinal) && l.Contains("unknown component type 'Nope'", StringComparison.Ordinal));
    }
}

/// <summary>Two component classes sharing a simple name.</summary>
public static class TwinA
{
    /// <summary>
    /// Shares its simple name with the class in TwinB on purpose. The full names appear in an
    /// expected error text, so renaming either class or its holder breaks that row.
    /// </summary>
    public sealed class Twin : Component;
}

/// <summary>The other one.</summary>
public static class TwinB
{
    /// <summary>
    /// The one that the full-name lookup must return.
    /// </summary>
    public sealed class Twin : Component;
}
