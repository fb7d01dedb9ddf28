/*
 * Checks how layer names and contact pairs get from JSON into PhysicsLayers and onto scene
 * objects, and which values colliders and cameras accept. Tests of the layers file call
 * PhysicsLayers.Parse directly and need no world. Scene tests write a file through ContentFixture
 * and load it with its library, whose world must already know the layer names the scene uses.
 * Faulty content must raise a ContentException, compared by file, line and column, and mostly by
 * its reason too.
 */
using System.Numerics;
using Bascule.Engine.Content;
using Bascule.Engine.Physics;
using Bascule.Engine.Rendering;
using Bascule.Engine.Tests.Content;

namespace Bascule.Engine.Tests.Physics;

public sealed class LayerContentTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, so layer names set in one test's world don't reach another.
    /// </summary>
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_layers_file_names_layers_and_only_its_contact_pairs_make_contacts()
    {
        var layers = PhysicsLayers.Parse("physics.json", """
            // comments are allowed
            { "layers": { "Water": 4, "Vehicles": 8, "Sensors": 9 },
              "contactPairs": [ ["Vehicles", "Water"], ["Sensors", "Sensors"] ] }
            """);

        // Layers 0 and 2 have names although the file gives them none.
        Assert.Equal((0, 2, 4, 8), (layers.IndexOf("Default"), layers.IndexOf("Ignore Raycast"), layers.IndexOf("Water"), layers.IndexOf("Vehicles")));
        Assert.Equal(-1, layers.IndexOf("Boats"));
        // A mask has the bit of the layer's number set, so layer 9 gives 512.
        Assert.Equal(1 << 9, layers.MaskOf("Sensors"));
        // A pair holds in both directions, whichever layer the file names first, and a layer
        // paired with itself makes contacts within that layer.
        Assert.Equal((true, true, true), (layers.MakeContacts(8, 4), layers.MakeContacts(4, 8), layers.MakeContacts(9, 9)));
        // Every pair not listed makes none, the unnamed layers' included.
        Assert.Equal((false, false, false, false), (layers.MakeContacts(8, 9), layers.MakeContacts(8, 8), layers.MakeContacts(0, 0), layers.MakeContacts(20, 8)));
    }

    [Fact]
    public void The_older_form_lists_the_pairs_that_make_no_contacts_and_a_file_without_pairs_lets_every_pair_make_them()
    {
        // The same pairs as in the contactPairs test, with the opposite meaning: these are
        // switched off and the rest stay on, layers without a name included.
        var ignored = PhysicsLayers.Parse("physics.json", """
            { "layers": { "Water": 4, "Vehicles": 8, "Sensors": 9 }, "ignoredPairs": [ ["Vehicles", "Water"], ["Sensors", "Sensors"] ] }
            """);
        var none = PhysicsLayers.Parse("physics.json", """{ "layers": { "Water": 4 } }""");

        Assert.Equal((false, false, false), (ignored.MakeContacts(8, 4), ignored.MakeContacts(4, 8), ignored.MakeContacts(9, 9)));
        Assert.Equal((true, true, true), (ignored.MakeContacts(8, 9), ignored.MakeContacts(8, 8), ignored.MakeContacts(20, 8)));
        // With neither list in the file, the mask of a layer has the bits of all layers set.
        Assert.Equal(PhysicsLayers.AllLayers, none.ContactMask(4));
    }

    // Each fault is placed at the text given as "at" (on the file's first line).
    [Theory]
    [InlineData("""{ "layers": { "Water": 32 } }""", "32", "the layer 'Water' needs a whole number from 0 to 31")]
    [InlineData("""{ "layers": { "Water": 4.5 } }""", "4.5", "the layer 'Water' needs a whole number from 0 to 31")]
    [InlineData("""{ "layers": { "Water": 0 } }""", "\"Water\"", "Layer 0 is \"Default\" and keeps that name (Parameter 'layer')")]
    [InlineData("""{ "layers": { "Water": 4, "Sea": 4 } }""", "\"Sea\"", "layer 4 is already named 'Water'")]
    [InlineData("""{ "layers": { "Default": 5 } }""", "\"Default\"", "The name 'Default' already belongs to layer 0 (Parameter 'name')")]
    [InlineData("""{ "layers": [] }""", "[", "\"layers\" must be an object of names and layer numbers, not an array")]
    [InlineData("""{ "ignoredPairs": [ ["Default", "Boats"] ] }""", "\"Boats\"", "unknown layer 'Boats' (known: \"Default\", \"Ignore Raycast\")")]
    [InlineData("""{ "ignoredPairs": [ ["Default"] ] }""", "[\"", "a pair in \"ignoredPairs\" is an array of two layer names")]
    [InlineData("""{ "contactPairs": {} }""", "{}", "\"contactPairs\" must be an array of [layer, layer] pairs, not an object")]
    [InlineData("""{ "contactPairs": [], "ignoredPairs": [] }""", "\"ignoredPairs\"", "a layers file lists either contactPairs or ignoredPairs, not both")]
    [InlineData("""{ "contactPairs": [ [0, 2] ] }""", "0", "a layer is given by its name, not a number")]
    [InlineData("""{ "layer": {} }""", "\"layer\"", "unknown key 'layer' in a layers file (known: layers, contactPairs, ignoredPairs)")]
    [InlineData("""[]""", "[", "a layers file must be a JSON object, not an array")]
    public void A_broken_layers_file_is_reported_where_the_fault_is(string text, string at, string reason)
    {
        var error = Assert.Throws<ContentException>(() => PhysicsLayers.Parse("physics.json", text));

        // IndexOf counts from 0 and columns from 1. It finds the first match, so "at" must not
        // occur earlier in the text: "32" in the first case is at index 23, column 24.
        Assert.Equal(("physics.json", 1, text.IndexOf(at, StringComparison.Ordinal) + 1, reason), (error.File, error.Line, error.Column, error.Reason));
    }

    [Fact]
    public void A_layers_file_that_is_not_JSON_is_reported_with_its_line()
    {
        var error = Assert.Throws<ContentException>(() => PhysicsLayers.Parse("physics.json", "{ \"layers\": {\n  \"Water\": }"));

        // On the second line the name takes columns 3 to 9 and the colon column 10, so the brace
        // found in place of a value is at 12.
        Assert.Equal(("physics.json", 2, 12), (error.File, error.Line, error.Column));
    }

    [Fact]
    public void Scene_objects_take_their_layer_by_name_and_clones_keep_it()
    {
        // The name must be set before the scene is loaded, because the file gives the layer by
        // name and an unknown name is an error.
        _content.World.Physics.Layers.SetName(4, "Water");
        _content.Write("lake.json", """{ "objects": [ { "name": "water", "layer": "Water" }, { "name": "shore" } ] }""");

        var objects = _content.Library.LoadScene("lake", null)!;

        // An object that gives no layer gets layer 0.
        Assert.Equal((4, 0), (objects[0].Layer, objects[1].Layer));
        Assert.Equal(4, _content.World.Instantiate(objects[0], null).Layer);
    }

    /// <summary>
    /// An unknown layer is placed at the value. A number the component refuses is placed at the
    /// name of its field, as with "Size".
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "water", "layer": "Lava" }""", "\"Lava\"", "unknown layer 'Lava' (known: \"Default\", \"Ignore Raycast\")")]
    [InlineData("""{ "name": "box", "components": [ { "type": "Bascule.Engine.Physics.BoxCollider", "fields": { "Center": [0, 1, 0], "Size": [1, 0, 1] } } ] }""", "\"Size\"",
        "a box collider's size must be above zero and finite on every axis, not <1, 0, 1>")]
    [InlineData("""{ "name": "camera", "components": [ { "type": "Bascule.Engine.Rendering.Camera", "fields": { "FieldOfView": 190 } } ] }""", "\"FieldOfView\"",
        "a field of view is between 0 and 180 degrees, not 190")]
    [InlineData("""{ "name": "camera", "components": [ { "type": "Bascule.Engine.Rendering.Camera", "fields": { "FarClip": 0.1 } } ] }""", "\"FarClip\"",
        "the far clip plane must be finite and beyond the near one (0.3), not 0.1")]
    public void An_unknown_layer_or_an_unsound_collider_or_camera_is_a_located_error(string item, string at, string reason)
    {
        var text = """{ "objects": [ """ + item + " ] }";
        _content.Write("bad.json", text);

        var error = Assert.Throws<ContentException>(() => _content.Library.LoadScene("bad", null));

        Assert.Equal(("bad.json", 1, text.IndexOf(at, StringComparison.Ordinal) + 1, reason), (error.File, error.Line, error.Column, error.Reason));
    }

    [Fact]
    public void Collider_sizes_and_layers_are_checked_in_code_too()
    {
        var box = _content.World.CreateObject("box");
        var collider = box.AddComponent<BoxCollider>();

        Assert.Throws<ArgumentOutOfRangeException>(() => collider.Size = new Vector3(1f, -1f, 1f));
        // NaN needs a case of its own, because each ordering comparison with it is false and a
        // plain "not above zero" test can miss it.
        Assert.Throws<ArgumentOutOfRangeException>(() => collider.Size = new Vector3(float.NaN, 1f, 1f));
        // Still the default size: a refused value leaves the old one in place.
        Assert.Equal(Vector3.One, collider.Size);
        // 32 and -1 are the nearest numbers outside the range of 0 to 31.
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Layer = -1);
        // MaskOf throws for an unknown name, where IndexOf returns -1.
        Assert.Throws<ArgumentException>(() => _content.World.Physics.Layers.MaskOf("Water"));
    }

    [Fact]
    public void The_world_box_follows_the_objects_position_rotation_and_scale()
    {
        var parent = _content.World.CreateObject("parent");
        // The scale sits on the parent, so it doubles the box's position as well as its size and
        // center offset.
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var box = _content.World.CreateObject("box", parent);
        box.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        box.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var collider = box.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, 0f, 1f);
        collider.Size = new Vector3(4f, 1f, 2f);

        // The object stands at X 2 in the world, 1 doubled. The collider's center offset of 1
        // along Z turns to X and doubles to 2, which puts the center at X 4.
        var bounds = collider.Bounds;

        // Turned a quarter about Y, local +Z points along world +X; everything doubles.
        AssertClose(new Vector3(4f, 0f, 0f), bounds.Center);
        // The quarter turn swaps the X and Z sizes, (4, 1, 2) to (2, 1, 4), and the parent's scale
        // doubles them.
        AssertClose(new Vector3(4f, 2f, 8f), bounds.Size);
    }

    /// <summary>
    /// The rotation is computed in floats and a quarter turn doesn't come out exact, hence the
    /// tolerance.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
