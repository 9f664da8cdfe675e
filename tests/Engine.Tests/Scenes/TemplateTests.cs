/*
 * Checks how TemplateReader turns JSON text into a tree of nodes with components, and how
 * SceneManager.Instantiate copies such a tree. Registry supplies the component types that the
 * "type" strings can name, and Spinner offers a field for each kind of value under test, with
 * defaults that show whether a field was written. The scene passed to Read matters: components
 * wake at once in Main, but sleep in Templates until an instance is made. Bad input is reported
 * through the log, so LogCapture has to be opened before Read is called.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Tests.Maths;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Engine.Tests.Scenes;

public class TemplateTests
{
    public enum Mode { Walk, Run }

    public sealed class Spinner : Component
    {
        public float Speed = 4;
        public int Count = 2;
        public Mode Mode = Mode.Walk;
        public string Label = "default";
        public Vector3 Axis = Vector3.UnitY;
        public ColorF Tint = ColorF.White;
        public float[] Steps = [1, 2];
        /// <summary>
        /// Filled from a reference to a component, whereas Target below takes the node itself.
        /// </summary>
        public UiButton? Button;
        public Node? Target;
        public List<UiImage> Images = [];
        public bool Woke;

        /// <summary>
        /// Records that the attach hook ran, which is how the tests tell a live component from one
        /// sleeping in a template.
        /// </summary>
        protected internal override void OnAttached() => Woke = true;
    }

    /// <summary>
    /// UiImage and UiButton come in with the engine assembly; Spinner is declared in the tests, so
    /// it has to be registered by itself.
    /// </summary>
    static ComponentRegistry Registry()
    {
        var r = new ComponentRegistry();
        r.RegisterAssembly(typeof(UiImage).Assembly);
        r.Register<Spinner>();
        return r;
    }

    /// <summary>
    /// The references name nodes that come later in the text, so they can be resolved only once the
    /// children exist. Paths start below Panel, as in "Ok/Icon". The "speed" key differs in case
    /// from the Speed field and must still match it. The entries of "Images" name no component, so
    /// the element type of the list decides which one is taken.
    /// </summary>
    const string Json = """
    {
      "name": "Panel", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
      "components": [
        { "type": "Spinner", "speed": 7.5, "Mode": "Run", "Label": "ガラス", "Axis": { "x": 0, "y": 0, "z": 1 }, "Tint": "#ff000080",
          "Steps": [3, 4, 5],
          "Button": { "ref": "Ok", "component": "UiButton" },
          "Target": { "ref": "Ok/Icon" },
          "Images": [ { "ref": "Ok" }, { "ref": "Ok/Icon" } ] }
      ],
      "children": [
        { "name": "Ok", "components": [ { "type": "UiImage", "FillAmount": 0.25 }, { "type": "UiButton" } ],
          "children": [ { "name": "Icon", "active": false, "components": [ { "type": "UiImage" } ] } ] }
      ]
    }
    """;

    [Fact]
    public void Fields_are_read_by_name_and_references_resolve_inside_the_tree()
    {
        var scenes = new SceneManager();
        var root = new TemplateReader(Registry()).Read(Json, scenes.Main)!;
        var s = root.GetComponent<Spinner>()!;
        var ok = root.Find("Ok")!;
        var icon = ok.Find("Icon")!;

        Approx.Equal(new Vector3(1, 2, 3), root.LocalPosition);
        // A yaw of 90 brings Forward onto the X axis, so "rotation" is read as angles in degrees.
        Approx.Equal(Vector3.UnitX, root.Forward);
        // A single number for "scale" applies to all three axes.
        Assert.Equal(new Vector3(2), root.LocalScale);
        Assert.Equal(7.5f, s.Speed);
        Assert.Equal(Mode.Run, s.Mode);
        Assert.Equal("ガラス", s.Label);
        Assert.Equal(new Vector3(0, 0, 1), s.Axis);
        // The last hex pair is alpha: 0x80 is 128, and 128 / 255 is about 0.502.
        Assert.Equal(new ColorF(1, 0, 0, 128 / 255f), s.Tint);
        Assert.Equal([3f, 4f, 5f], s.Steps);
        Assert.Same(ok.GetComponent<UiButton>(), s.Button);
        Assert.Same(icon, s.Target);
        // List references keep the order of the text, and an inactive node such as Icon can still
        // be referred to.
        Assert.Equal([ok.GetComponent<UiImage>()!, icon.GetComponent<UiImage>()!], s.Images);
        Assert.Equal(0.25f, ok.GetComponent<UiImage>()!.FillAmount);
        Assert.False(icon.ActiveSelf);
        Assert.True(s.Woke);
    }

    [Fact]
    public void Fields_the_file_leaves_out_keep_the_constructor_defaults()
    {
        var scenes = new SceneManager();
        var root = new TemplateReader(Registry()).Read("""{ "components": [ { "type": "Spinner" } ] }""", scenes.Main)!;
        var s = root.GetComponent<Spinner>()!;
        Assert.Equal(4f, s.Speed);
        Assert.Equal(2, s.Count);
        Assert.Equal("default", s.Label);
        // A template without a "name" key gets the name "Node".
        Assert.Equal("Node", root.Name);
    }

    /// <summary>
    /// Each row spoils one field, and the second argument is what the error must mention. A
    /// fraction is not rounded into Count, a vector needs all three components whether given as
    /// array or object, and 1e39 is beyond the float maximum of about 3.4e38. One bad element
    /// rejects the whole of Steps, which stays [1, 2] rather than becoming [1].
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Spinner", "Speed": "fast" }""", "Spinner.Speed")]
    [InlineData("""{ "type": "Spinner", "Count": 1.5 }""", "Spinner.Count")]
    [InlineData("""{ "type": "Spinner", "Mode": "Fly" }""", "Spinner.Mode")]
    [InlineData("""{ "type": "Spinner", "Axis": [1, 2] }""", "Spinner.Axis")]
    [InlineData("""{ "type": "Spinner", "Axis": { "x": 1, "y": 2 } }""", "Spinner.Axis")]
    [InlineData("""{ "type": "Spinner", "Axis": [1, 2, 1e39] }""", "Spinner.Axis")]
    [InlineData("""{ "type": "Spinner", "Tint": "#zz0000" }""", "Spinner.Tint")]
    [InlineData("""{ "type": "Spinner", "Steps": [1, "x"] }""", "Spinner.Steps")]
    [InlineData("""{ "type": "Spinner", "Button": { "ref": "Nowhere" } }""", "Nowhere")]
    public void A_bad_value_is_logged_and_keeps_the_default(string component, string mentioned)
    {
        var scenes = new SceneManager();
        using var log = new LogCapture();
        // With two dollar signs, single braces are literal JSON and only the doubled ones insert
        // the component text.
        var root = new TemplateReader(Registry()).Read($$"""{ "name": "T", "components": [ {{component}} ] }""", scenes.Main, "t.json")!;
        var s = root.GetComponent<Spinner>()!;
        Assert.Equal(4f, s.Speed);
        Assert.Equal(2, s.Count);
        Assert.Equal(Mode.Walk, s.Mode);
        Assert.Equal(Vector3.UnitY, s.Axis);
        Assert.Equal([1f, 2f], s.Steps);
        Assert.Null(s.Button);
        Assert.True(log.Contains(LogLevel.Error, mentioned), string.Join("\n", log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void An_unknown_component_type_is_logged_and_skipped()
    {
        var scenes = new SceneManager();
        using var log = new LogCapture();
        // The unknown type comes first, so finding Spinner shows that reading goes on after the
        // skip.
        var root = new TemplateReader(Registry()).Read(
            """{ "components": [ { "type": "Teleporter" }, { "type": "Spinner" } ] }""", scenes.Main)!;
        Assert.Single(root.Components);
        Assert.NotNull(root.GetComponent<Spinner>());
        Assert.True(log.Contains(LogLevel.Error, "unknown component type \"Teleporter\""));
    }

    /// <summary>
    /// The rows are malformed text, valid JSON whose top level is not an object, and no text at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void Text_that_is_not_a_template_gives_null_and_an_error(string json)
    {
        var scenes = new SceneManager();
        using var log = new LogCapture();
        Assert.Null(new TemplateReader(Registry()).Read(json, scenes.Main));
        Assert.NotEmpty(log.Messages(LogLevel.Error));
        // A failed read must not leave a half-built root behind in the scene.
        Assert.Empty(scenes.Main.Roots);
    }

    [Fact]
    public void Templates_sleep_and_their_instances_wake_with_their_own_references()
    {
        var scenes = new SceneManager();
        var template = new TemplateReader(Registry()).Read(Json, scenes.Templates)!;
        Assert.False(template.GetComponent<Spinner>()!.Woke);
        // The templates scene is kept out of the scene list, so code that walks Scenes does not
        // meet sleeping templates.
        Assert.DoesNotContain(scenes.Templates, scenes.Scenes);

        var parent = scenes.CreateNode("level");
        var a = scenes.Instantiate(template, parent);
        var b = scenes.Instantiate(template, parent);
        var sa = a.GetComponent<Spinner>()!;
        Assert.True(sa.Woke);
        // References inside the template must be redirected to the matching objects in the copy;
        // otherwise all instances would share the template's button.
        Assert.Same(a.Find("Ok")!.GetComponent<UiButton>(), sa.Button);
        Assert.NotSame(sa.Button, b.GetComponent<Spinner>()!.Button);
        // The instance lands in the scene of the parent it was given, not in the template's scene.
        Assert.Same(scenes.Main, a.Scene);
    }
}
