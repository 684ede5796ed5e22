/*
 * Serialises a built case, or a standalone set of tissues, to indented JSON text in one forward
 * pass. Write opens the root object, puts the case-wide components first, then the body surface,
 * tissue and bookmark children, and returns the string that CaseBuilder saves as the .case.json
 * file. WriteObject reuses the same tissue layout for an object with its own folder and no motion.
 * The small helpers at the end each emit one balanced JSON fragment at the writer's current
 * position, so the order of calls is the order of the output and each start needs its matching
 * end.
 */
using System.Text;
using System.Text.Json;
using AnatomyBuilder.Anatomy;

namespace AnatomyBuilder.Output;

/// <summary>
/// Writes a case descriptor as a prefab: a JSON hierarchy of objects, their components and field values, which
/// the trainer's prefab loader applies onto the same component classes. Asset references ("$asset") are paths
/// relative to the descriptor; object references ("$ref") are paths inside the hierarchy.
/// </summary>
public static class CaseDescriptorWriter
{
    /// <summary>
    /// Indexed by an organ's tissueType, so the order is part of the format: 2 gives "Bone", 6
    /// gives "Air", and a number outside 0 to 6 throws. CaseBuilder stores the same number in the
    /// volume's label entries, so reordering names here would make descriptor and volume disagree.
    /// </summary>
    static readonly string[] TissueTypeNames = ["Default", "Vein", "Bone", "Kidney", "Liver", "Muscle", "Air"];

    public static string Write(CaseBuilder.BuiltCase built)
    {
        var definition = built.definition;
        using var stream = new MemoryStream();
        // The writer buffers its output; leaving this inner block disposes it and flushes the last
        // bytes into the stream, which is why the text is read only afterwards.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", definition.name);
            w.WriteStartArray("components");
            Component(w, "CtData", () =>
            {
                w.WriteString("volumeFileName", definition.volumeFileName);
                // Base64 MD5 of the saved .bytes file, which CaseBuilder computes after writing
                // the volume; changing that file later makes this value stale.
                w.WriteString("md5hash", built.volumeDigest);
                w.WriteBoolean("volumeDataIsEmbedded", false);
                w.WriteBoolean("isPhantom", definition.isPhantom);
                w.WriteNumber("preferredCameraDistance", definition.preferredCameraDistance);
                w.WriteNumber("cameraCenterYOffset", definition.cameraCenterYOffset);
                // These three paths must equal the names of the root's children written further
                // down. Nothing here checks them, so rename both sides together.
                Ref(w, "bodySurfacePrefab", "Body Surface");
                Ref(w, "tissuesPrefab", "Tissues");
                Ref(w, "bookmarks", "Bookmarks");
                // Without a heart the whole heartFrame field is left out rather than written as
                // null or zeros.
                if (definition.heart is { } heart)
                {
                    w.WriteStartObject("heartFrame");
                    Numbers(w, "center", heart.frame.origin.x, heart.frame.origin.y, heart.frame.origin.z);
                    Numbers(w, "apex", heart.apex.x, heart.apex.y, heart.apex.z);
                    Numbers(w, "mitralCenter", heart.mitralCenter.x, heart.mitralCenter.y, heart.mitralCenter.z);
                    // The frame's axes are renamed by role: Y is the long axis, X the septal one
                    // and Z the anterior one.
                    Numbers(w, "axisLong", heart.frame.axisY.x, heart.frame.axisY.y, heart.frame.axisY.z);
                    Numbers(w, "axisSeptal", heart.frame.axisX.x, heart.frame.axisX.y, heart.frame.axisX.z);
                    Numbers(w, "axisAnterior", heart.frame.axisZ.x, heart.frame.axisZ.y, heart.frame.axisZ.z);
                    w.WriteEndObject();
                }
            });
            if (definition.motion is { } motion)
                Component(w, "CaseMotion", () =>
                {
                    w.WriteNumber("heartRateBpm", motion.heartRateBpm);
                    w.WriteNumber("ejectionFraction", motion.ejectionFraction);
                    w.WriteNumber("breathingAmplitudeMm", motion.breathingAmplitudeMm);
                    w.WriteNumber("breathingPeriodSeconds", motion.breathingPeriodSeconds);
                    w.WriteString("uncoveredTissue", motion.uncoveredTissue);
                });
            w.WriteEndArray();
            w.WriteStartArray("children");

            w.WriteStartObject();
            w.WriteString("name", "Body Surface");
            w.WriteStartArray("components");
            Component(w, "MeshFilter", () => Asset(w, "sharedMesh", built.bodySurfaceFile));
            // An empty action still yields the component, with "fields" as an empty object.
            Component(w, "MeshRenderer", () => { });
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteStartObject();
            w.WriteString("name", "Tissues");
            w.WriteStartArray("children");
            // The motion is null when the case has none or when the lookup returns none for this
            // tissue; Tissue then omits the TissueMotion component.
            foreach (var t in built.tissues) Tissue(w, t, definition.motion?.tissueMotion(t.definition));
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteStartObject();
            w.WriteString("name", "Bookmarks");
            w.WriteStartArray("children");
            foreach (var b in built.views) Bookmark(w, b);
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// A pathology object as a prefab: one object named <paramref name="name"/> whose children are its tissues,
    /// their mesh paths relative to the object's own folder (<paramref name="folder"/>, relative to the content
    /// folder), so the folder can travel on its own in a bundle.
    /// </summary>
    public static string WriteObject(string name, IEnumerable<CaseBuilder.BuiltTissue> tissues, string folder)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartArray("children");
            // The records are copied with shortened paths, so the caller's tissues keep their
            // paths relative to the content folder.
            foreach (var t in tissues)
                Tissue(w, t with { fullFile = InFolder(t.fullFile, folder), displayFile = InFolder(t.displayFile, folder) }, null);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// With folder "pathology/cyst", "pathology/cyst/wall.glb" becomes "wall.glb". Including the
    /// slash in the test keeps "pathology/cyst-large/wall.glb" from passing as a member of that
    /// folder; such a path throws instead of producing a broken reference.
    /// </summary>
    static string InFolder(string path, string folder) => path.StartsWith(folder + "/", StringComparison.Ordinal)
        ? path[(folder.Length + 1)..] : throw new InvalidOperationException($"{path} lies outside its object's folder {folder}");

    /// <summary>
    /// Writes one complete object, so the caller must have a "children" array open.
    /// </summary>
    static void Tissue(Utf8JsonWriter w, CaseBuilder.BuiltTissue t, TissueMotionDefinition? motion)
    {
        var o = t.definition;
        w.WriteStartObject();
        w.WriteString("name", o.name);
        w.WriteStartArray("components");
        // The filter starts with the decimated mesh; the full one is named only in TissueGeometry
        // below.
        Component(w, "MeshFilter", () => Asset(w, "sharedMesh", t.displayFile));
        Component(w, "MeshRenderer", () => { });
        Component(w, "TissueGeometry", () =>
        {
            Asset(w, "fullMesh", t.fullFile);
            Asset(w, "displayMesh", t.displayFile);
        });
        Component(w, "Tissue", () =>
        {
            w.WriteString("tissueType", TissueTypeNames[o.tissueType]);
            // Must be the value painted into the label volume for this tissue; in a case that is
            // its position in the organ list plus one.
            w.WriteNumber("label", t.label);
            w.WriteNumber("acousticClassId", o.acousticClass);
            // The fourth number is a constant alpha of 1, as the organ's colour supplies only
            // three.
            Numbers(w, "schematicShaderColor", o.color.r, o.color.g, o.color.b, 1);
            w.WriteNumber("simulationOrder", o.simulationOrder);
            w.WriteString("parent", o.group);
        });
        if (motion != null)
            Component(w, "TissueMotion", () =>
            {
                w.WriteString("cardiacRole", motion.cardiacRole);
                w.WriteNumber("breathingShare", Math.Round(motion.breathingShare, 4));
                w.WriteBoolean("breathingStretches", motion.breathingStretches);
            });
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Position and rotation sit on the object itself, beside its name, while the scan settings go
    /// into its component.
    /// </summary>
    static void Bookmark(Utf8JsonWriter w, BookmarkPose b)
    {
        var q = b.Rotation();
        w.WriteStartObject();
        w.WriteString("name", b.view.name);
        Numbers(w, "position", b.position.x, b.position.y, b.position.z);
        Numbers(w, "rotation", q.x, q.y, q.z, q.w);
        w.WriteStartArray("components");
        Component(w, "ProbeBookmark", () =>
        {
            w.WriteNumber("fov", b.view.fov);
            w.WriteNumber("rangeMin", b.view.rangeMin);
            w.WriteNumber("rangeMax", b.view.rangeMax);
            // Written as the enum member's name, so renaming a member changes the descriptor's
            // content.
            w.WriteString("transducer", b.view.transducer.ToString());
            w.WriteString("description", b.view.description);
        });
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Needs an open "components" array. The action runs inside the "fields" object, so it may
    /// write only named properties and must close whatever it opens.
    /// </summary>
    static void Component(Utf8JsonWriter w, string type, Action fields)
    {
        w.WriteStartObject();
        w.WriteString("type", type);
        w.WriteStartObject("fields");
        fields();
        w.WriteEndObject();
        w.WriteEndObject();
    }

    static void Ref(Utf8JsonWriter w, string field, string path)
    {
        w.WriteStartObject(field);
        w.WriteString("$ref", path);
        w.WriteEndObject();
    }

    static void Asset(Utf8JsonWriter w, string field, string path)
    {
        w.WriteStartObject(field);
        w.WriteString("$asset", path);
        w.WriteEndObject();
    }

    /// <summary>
    /// Rounds to four decimals, so 0.70710678 is written as 0.7071 and a rotation is of unit length
    /// only to about that precision. NaN or infinity makes the JSON writer throw.
    /// </summary>
    static void Numbers(Utf8JsonWriter w, string field, params double[] values)
    {
        w.WriteStartArray(field);
        foreach (var v in values) w.WriteNumberValue(Math.Round(v, 4));
        w.WriteEndArray();
    }
}
