/*
 * Supplies ready-made level documents as JSON text, held in one static array, so nothing here
 * parses, checks or computes them. Each document describes a board, the holes in it, the plates
 * lying on it by layer, and the screws that pin plates to holes. The parts are tied together only
 * by id strings and by matching coordinates: a screw names a board hole and, as plate id, dot,
 * hole id, the plate holes it passes through. An edit to a position or an id therefore has to be
 * carried through by hand to every entry that depends on it.
 */
namespace Torvik.LevelTool;

/// <summary>
/// The first four levels are hand-made lessons: one plate held by two screws, two layers where one
/// screw holds both plates, a plate that swings on its last screw once the other is taken out, and a
/// first real stack. The generator writes them as they are.
/// </summary>
public static class TeachingLevels
{
    /// <summary>
    /// A plate's hole offsets are relative to the plate's own position, and their sum must land on
    /// the board hole its screw names. In the second text p2 sits at (1.5, 1.1) and its hole a at
    /// (0.0, -1.1), giving (1.5, 0.0), which is h2; p1.b gives the same point, so one screw passes
    /// through both. Board holes that no screw names start empty: h3 and h4 in the first text. In
    /// the last, hA and hB start empty but lie under the plate top, leaving only hC uncovered. Raw
    /// literals end without a line break, hence the appended newline.
    /// </summary>
    public static readonly string[] Texts =
    {
        """
        {
          "format": 1,
          "countdown": 0,
          "board": { "width": 5.4, "height": 8.0, "x": 0.0, "y": 0.6 },
          "holes": [
            { "id": "h1", "x": -1.5, "y": 1.0 },
            { "id": "h2", "x": 1.5, "y": 1.0 },
            { "id": "h3", "x": -1.5, "y": 3.2 },
            { "id": "h4", "x": 1.5, "y": 3.2 }
          ],
          "plates": [
            { "id": "p1", "layer": 1, "x": 0.0, "y": 1.0, "rotation": 0.0, "color": "#EF7215",
              "shape": { "type": "capsule", "width": 4.0, "height": 0.9 },
              "holes": [ { "id": "a", "x": -1.5, "y": 0.0 }, { "id": "b", "x": 1.5, "y": 0.0 } ] }
          ],
          "screws": [
            { "hole": "h1", "through": ["p1.a"] },
            { "hole": "h2", "through": ["p1.b"] }
          ]
        }
        """ + "\n",
        """
        {
          "format": 1,
          "countdown": 0,
          "board": { "width": 5.4, "height": 8.0, "x": 0.0, "y": 0.6 },
          "holes": [
            { "id": "h1", "x": -1.5, "y": 0.0 },
            { "id": "h2", "x": 1.5, "y": 0.0 },
            { "id": "h3", "x": 1.5, "y": 2.2 },
            { "id": "h4", "x": -1.5, "y": 3.4 },
            { "id": "h5", "x": 0.0, "y": 3.4 }
          ],
          "plates": [
            { "id": "p1", "layer": 1, "x": 0.0, "y": 0.0, "color": "#5AD4FF",
              "shape": { "type": "capsule", "width": 4.0, "height": 0.9 },
              "holes": [ { "id": "a", "x": -1.5, "y": 0.0 }, { "id": "b", "x": 1.5, "y": 0.0 } ] },
            { "id": "p2", "layer": 2, "x": 1.5, "y": 1.1, "color": "#30A87A",
              "shape": { "type": "capsule", "width": 0.9, "height": 3.1 },
              "holes": [ { "id": "a", "x": 0.0, "y": -1.1 }, { "id": "b", "x": 0.0, "y": 1.1 } ] }
          ],
          "screws": [
            { "hole": "h1", "through": ["p1.a"] },
            { "hole": "h2", "through": ["p1.b", "p2.a"] },
            { "hole": "h3", "through": ["p2.b"] }
          ]
        }
        """ + "\n",
        """
        {
          "format": 1,
          "countdown": 0,
          "board": { "width": 5.4, "height": 8.0, "x": 0.0, "y": 0.6 },
          "holes": [
            { "id": "h1", "x": -1.4, "y": 2.0 },
            { "id": "h2", "x": -1.5, "y": -2.0 },
            { "id": "h3", "x": 1.5, "y": -2.0 },
            { "id": "h4", "x": 1.5, "y": 3.5 },
            { "id": "h5", "x": 0.0, "y": 3.5 },
            { "id": "h6", "x": 1.4, "y": 2.0 }
          ],
          "plates": [
            { "id": "p1", "layer": 2, "x": 0.0, "y": 2.0, "rotation": 0.0, "color": "#30A87A",
              "shape": { "type": "roundedRect", "width": 3.6, "height": 0.9, "radius": 0.3 },
              "holes": [ { "id": "a", "x": -1.4, "y": 0.0 }, { "id": "b", "x": 1.4, "y": 0.0 } ] },
            { "id": "p2", "layer": 1, "x": 0.0, "y": -2.0, "color": "#C8344A",
              "shape": { "type": "capsule", "width": 4.0, "height": 0.9 },
              "holes": [ { "id": "a", "x": -1.5, "y": 0.0 }, { "id": "b", "x": 1.5, "y": 0.0 } ] }
          ],
          "screws": [
            { "hole": "h1", "through": ["p1.a"] },
            { "hole": "h6", "through": ["p1.b"] },
            { "hole": "h2", "through": ["p2.a"] },
            { "hole": "h3", "through": ["p2.b"] }
          ]
        }
        """ + "\n",
        """
        {
          "format": 1,
          "countdown": 0,
          "board": { "width": 5.4, "height": 8.0, "x": 0.0, "y": 0.2 },
          "holes": [
            { "id": "h1", "x": -1.7, "y": -2.2 },
            { "id": "h2", "x": 0.0, "y": -2.2 },
            { "id": "h3", "x": 1.7, "y": -2.2 },
            { "id": "h4", "x": -1.85, "y": 0.7 },
            { "id": "h5", "x": 1.85, "y": 0.7 },
            { "id": "hA", "x": -0.9, "y": -0.6 },
            { "id": "hB", "x": 0.9, "y": -0.6 },
            { "id": "hC", "x": 0.0, "y": 2.6 }
          ],
          "plates": [
            { "id": "low", "layer": 1, "x": 0.0, "y": -2.2, "color": "#C8344A",
              "shape": { "type": "capsule", "width": 4.4, "height": 0.8 },
              "holes": [ { "id": "a", "x": -1.7, "y": 0.0 }, { "id": "b", "x": 0.0, "y": 0.0 }, { "id": "c", "x": 1.7, "y": 0.0 } ] },
            { "id": "top", "layer": 2, "x": 0.0, "y": -0.4, "color": "#8A6ADE",
              "shape": { "type": "roundedRect", "width": 4.6, "height": 3.1, "radius": 0.4 },
              "holes": [ { "id": "a", "x": -1.85, "y": 1.1 }, { "id": "b", "x": 1.85, "y": 1.1 } ] }
          ],
          "screws": [
            { "hole": "h1", "through": ["low.a"] },
            { "hole": "h2", "through": ["low.b"] },
            { "hole": "h3", "through": ["low.c"] },
            { "hole": "h4", "through": ["top.a"] },
            { "hole": "h5", "through": ["top.b"] }
          ]
        }
        """ + "\n",
    };
}
