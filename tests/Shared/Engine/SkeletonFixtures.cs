/*
 * Supplies one test skeleton as JSON text in three export layouts, with a texture atlas in two, so
 * that parsers can be checked against each other. The JSON documents are joined from shared
 * fragments for bones, slots, skins and events, and differ in their animations and, for the
 * oldest, in the skins. Load parses an atlas and a skeleton together, and any of the documents
 * goes with either atlas, since both list the same regions. A change to one layout has to be
 * repeated in the others to keep them equal.
 */
namespace Lantern.Testing;

/// <summary>
/// A small skeleton written for the tests in the three export layouts: a body on the root, an arm
/// turned 90° on the body; a two-frame rotation, an eased translation, a colour fade, an attachment
/// swap, a draw-order change and an event. The layouts describe the same animation.
/// </summary>
public static class SkeletonFixtures
{
    /// <summary>
    /// The text starts with an empty line, which a parser has to skip before the page name. The
    /// hand-blue region is stored as 4 × 4 pixels cut from a 6 × 6 picture, with an offset of 1, 1.
    /// </summary>
    public const string ATLAS_OLD = """

tester.png
size: 64,32
format: RGBA8888
filter: Linear,Linear
repeat: none
torso
  rotate: false
  xy: 0, 0
  size: 10, 20
  orig: 10, 20
  offset: 0, 0
  index: -1
hand
  rotate: false
  xy: 16, 0
  size: 4, 4
  orig: 4, 4
  offset: 0, 0
  index: -1
hand2
  rotate: true
  xy: 32, 0
  size: 4, 8
  orig: 4, 8
  offset: 0, 0
  index: -1
hand-blue
  rotate: false
  xy: 48, 16
  size: 4, 4
  orig: 6, 6
  offset: 1, 1
  index: -1
""";

    /// <summary>
    /// The same regions in the compact form: bounds joins xy and size, and offsets joins offset and
    /// orig, so 1,1,6,6 means offset 1, 1 in a 6 × 6 picture. Here rotate is given in degrees
    /// instead of true.
    /// </summary>
    public const string ATLAS_NEW = """
tester.png
size:64,32
filter:Linear,Linear
torso
bounds:0,0,10,20
hand
bounds:16,0,4,4
hand2
bounds:32,0,4,8
rotate:90
hand-blue
bounds:48,16,4,4
offsets:1,1,6,6
""";

    /// <summary>
    /// A fragment without outer braces that ends in a comma, so another section has to follow it.
    /// In the setup pose the arm sits at (5, 10) turned by 90°, which puts the hand, 2 along the
    /// arm, at (5, 12).
    /// </summary>
    const string SETUP = """
  "bones": [
    { "name": "root" },
    { "name": "body", "parent": "root", "y": 10 },
    { "name": "arm", "parent": "body", "x": 5, "rotation": 90, "length": 10 }
  ],
  "slots": [
    { "name": "body", "bone": "body", "attachment": "torso" },
    { "name": "arm", "bone": "arm", "color": "ff0000ff", "attachment": "hand" }
  ],
""";

    /// <summary>
    /// The blue skin redefines only the arm's hand, pointing it through path at another atlas
    /// region; torso and hand2 exist in the default skin alone.
    /// </summary>
    const string SKINS = """
  "skins": [
    { "name": "default", "attachments": {
      "body": { "torso": { "width": 10, "height": 20 } },
      "arm": { "hand": { "x": 2, "width": 4, "height": 4 }, "hand2": { "width": 4, "height": 8 } }
    } },
    { "name": "blue", "attachments": {
      "arm": { "hand": { "path": "hand-blue", "width": 6, "height": 6 } }
    } }
  ],
""";

    /// <summary>
    /// The same skins keyed by name in an object instead of listed in an array; V37 is the document
    /// that uses it.
    /// </summary>
    const string SKINS_OLD = """
  "skins": {
    "default": {
      "body": { "torso": { "width": 10, "height": 20 } },
      "arm": { "hand": { "x": 2, "width": 4, "height": 4 }, "hand2": { "width": 4, "height": 8 } }
    },
    "blue": {
      "arm": { "hand": { "path": "hand-blue", "width": 6, "height": 6 } }
    }
  },
""";

    /// <summary>
    /// The walk animation's key overrides int with 7 and gives no string of its own.
    /// </summary>
    const string EVENTS = """
  "events": { "step": { "int": 1, "string": "left" } },
""";

    /// <summary>
    /// The body turns from 0° to 90° in the first half second, so 45° at 0.25, then holds 90° until
    /// time 1 because that key is stepped. The translation's curve is symmetric, so halfway through
    /// it stands at (5, 10). The draw-order key moves the arm one place back, behind the body.
    /// </summary>
    public const string V38 = "{ \"skeleton\": { \"spine\": \"3.8.99\" },\n" + SETUP + SKINS + EVENTS + """
  "animations": {
    "walk": {
      "bones": {
        "body": {
          "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 90, "curve": "stepped" }, { "time": 1, "angle": 0 } ],
          "translate": [ { "time": 0, "x": 0, "y": 0, "curve": 0.25, "c2": 0, "c3": 0.75, "c4": 1 }, { "time": 1, "x": 10, "y": 20 } ]
        }
      },
      "slots": {
        "arm": {
          "color": [ { "time": 0, "color": "ffffffff" }, { "time": 1, "color": "00000000" } ],
          "attachment": [ { "time": 0.5, "name": "hand2" } ]
        }
      },
      "events": [ { "time": 0.5, "name": "step", "int": 7 } ],
      "drawOrder": [ { "time": 0.5, "offsets": [ { "slot": "arm", "offset": -1 } ] } ]
    },
    "jump": { "bones": { "root": { "translate": [ { "time": 0, "y": 0 }, { "time": 0.5, "y": 100 } ] } } }
  }
}
""";

    /// <summary>
    /// Differs from V38 in writing the curve as one array, spelling draworder in lower case and
    /// taking the skins as an object.
    /// </summary>
    public const string V37 = "{ \"skeleton\": { \"spine\": \"3.7.94\" },\n" + SETUP + SKINS_OLD + EVENTS + """
  "animations": {
    "walk": {
      "bones": {
        "body": {
          "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 90, "curve": "stepped" }, { "time": 1, "angle": 0 } ],
          "translate": [ { "time": 0, "x": 0, "y": 0, "curve": [ 0.25, 0, 0.75, 1 ] }, { "time": 1, "x": 10, "y": 20 } ]
        }
      },
      "slots": {
        "arm": {
          "color": [ { "time": 0, "color": "ffffffff" }, { "time": 1, "color": "00000000" } ],
          "attachment": [ { "time": 0.5, "name": "hand2" } ]
        }
      },
      "events": [ { "time": 0.5, "name": "step", "int": 7 } ],
      "draworder": [ { "time": 0.5, "offsets": [ { "slot": "arm", "offset": -1 } ] } ]
    },
    "jump": { "bones": { "root": { "translate": [ { "time": 0, "y": 0 }, { "time": 0.5, "y": 100 } ] } } }
  }
}
""";

    /// <summary>
    /// A key without time or value means 0 here. Curve handles are in seconds and units, four
    /// numbers for x and four for y: 0.25, 0, 0.75, 10 is the older 0.25, 0, 0.75, 1 scaled to the
    /// move of 10.
    /// </summary>
    public const string V41 = "{ \"skeleton\": { \"spine\": \"4.1.24\" },\n" + SETUP + SKINS + EVENTS + """
  "animations": {
    "walk": {
      "bones": {
        "body": {
          "rotate": [ { "value": 0 }, { "time": 0.5, "value": 90, "curve": "stepped" }, { "time": 1 } ],
          "translate": [ { "curve": [ 0.25, 0, 0.75, 10, 0.25, 0, 0.75, 20 ] }, { "time": 1, "x": 10, "y": 20 } ]
        }
      },
      "slots": {
        "arm": {
          "rgba": [ { "color": "ffffffff" }, { "time": 1, "color": "00000000" } ],
          "attachment": [ { "time": 0.5, "name": "hand2" } ]
        }
      },
      "events": [ { "time": 0.5, "name": "step", "int": 7 } ],
      "drawOrder": [ { "time": 0.5, "offsets": [ { "slot": "arm", "offset": -1 } ] } ]
    },
    "jump": { "bones": { "root": { "translatey": [ { "value": 0 }, { "time": 0.5, "value": 100 } ] } } }
  }
}
""";

    public static Lantern.Engine.Skeletons.SkeletonData Load(string json = V38, string atlas = ATLAS_OLD) =>
        Lantern.Engine.Skeletons.SkeletonData.FromJson(json, Lantern.Engine.Skeletons.Atlas.Parse(atlas), 1f, "tester");
}
