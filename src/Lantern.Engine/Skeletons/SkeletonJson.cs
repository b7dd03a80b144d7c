/*
 * Turns the text of an export into one SkeletonData in a single walk over the parsed JSON. Read
 * makes a reader for the call, ReadAll fills mData section by section, and what was left out is
 * collected in mSkipped and handed over at the end. The sections must be read in their order,
 * because slots look up bones by name, skins look up slots, and animations look up bones, slots
 * and events. Num, Str, Array and Hex fetch values, supply defaults and report a wrong kind
 * through Bad as a FormatException. Lengths are scaled as they are read, so the finished data is
 * already in scaled units.
 */
using System.Globalization;
using System.Text.Json;

namespace Lantern.Engine.Skeletons;

/// <summary>
/// Reads the JSON skeleton export of the 2D skeletal animation editors, versions 3.x and 4.x. Keys
/// of 3.x Bézier curves are fractions of the key interval (a number with c2–c4, or a four-number
/// array); those of 4.x are (time, value) control points, four per keyed number. Attachment and
/// timeline kinds it does not draw are left out and named in one warning.
/// </summary>
internal sealed class SkeletonJson
{
    /// <summary>
    /// Filled while reading, so a lookup by name in it finds only what has been read so far.
    /// </summary>
    readonly SkeletonData mData = new();
    /// <summary>
    /// May be null: that raises a format error only when the first region attachment asks for its
    /// region.
    /// </summary>
    readonly Atlas mAtlas;
    /// <summary>
    /// Multiplies lengths only: bone length and position, attachment position and size, and
    /// translation keys with their 4.x curve values. Angles, scale factors and shears stay as
    /// exported.
    /// </summary>
    readonly float mScale;
    readonly string mFile;
    /// <summary>
    /// Descriptions in the order first met, without repeats, since Skip checks before it adds.
    /// </summary>
    readonly List<string> mSkipped = new();
    /// <summary>
    /// Tells how an array of curve numbers is laid out; must be set before the animations are read,
    /// as ReadCurves depends on it.
    /// </summary>
    bool mV4;

    SkeletonJson(Atlas atlas, float scale, string file)
    {
        mAtlas = atlas;
        mScale = scale;
        mFile = file;
    }

    /// <summary>
    /// A null text raises ArgumentNullException, while text that does not parse is rethrown as
    /// FormatException, the type SkeletonGraphic catches to log a damaged export.
    /// </summary>
    public static SkeletonData Read(string json, Atlas atlas, float scale, string name)
    {
        if (json is null) throw new ArgumentNullException(nameof(json), "a skeleton needs its JSON text");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex) { throw new FormatException($"skeleton \"{name}\": not JSON ({ex.Message})", ex); }
        // The elements are views into the document and end with it, so everything kept in the
        // result is copied out as strings and numbers before this block closes.
        using (doc)
        {
            var reader = new SkeletonJson(atlas, scale, name);
            reader.mData.Name = name;
            reader.ReadAll(doc.RootElement);
            reader.mData.Skipped = reader.mSkipped.ToArray();
            if (reader.mSkipped.Count > 0)
                EngineLog.Warning("Skeleton parts left out (not supported): " + name + ": " + string.Join(", ", reader.mSkipped));
            return reader.mData;
        }
    }

    void ReadAll(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Bad("the top level is not an object");
        if (root.TryGetProperty("skeleton", out var sk) && sk.ValueKind == JsonValueKind.Object)
        {
            mData.Version = Str(sk, "spine", null);
            mData.Width = Num(sk, "width", 0);
            mData.Height = Num(sk, "height", 0);
        }
        // "4.1.23" gives true and "3.8.99" false. An export that names no version counts as 3.x,
        // so its curve arrays are read as fractions.
        mV4 = mData.Version is not null && !mData.Version.StartsWith("3.", StringComparison.Ordinal) && !mData.Version.StartsWith("2.", StringComparison.Ordinal);
        // Bones come first, then slots, because ReadSlot resolves its bone by name and the skins
        // and animations below resolve both.
        if (root.TryGetProperty("bones", out var bones)) foreach (var b in Array(bones, "bones")) ReadBone(b);
        if (root.TryGetProperty("slots", out var slots)) foreach (var s in Array(slots, "slots")) ReadSlot(s);
        // Constraints are only reported, not read, and an absent or empty list is not worth a
        // warning.
        foreach (var section in new[] { "ik", "transform", "path", "physics" })
            if (root.TryGetProperty(section, out var c) && c.ValueKind == JsonValueKind.Array && c.GetArrayLength() > 0) Skip(section + " constraints");
        if (root.TryGetProperty("skins", out var skins)) ReadSkins(skins);
        // The values here are defaults that ReadEvents falls back on for keys that leave them out.
        // The cast cuts a fraction off, so 2.7 becomes 2.
        if (root.TryGetProperty("events", out var events) && events.ValueKind == JsonValueKind.Object)
            foreach (var e in events.EnumerateObject())
                mData.mEvents.Add(new EventData { Name = e.Name, Int = (int)Num(e.Value, "int", 0), Float = Num(e.Value, "float", 0), String = Str(e.Value, "string", "") });
        if (root.TryGetProperty("animations", out var anims) && anims.ValueKind == JsonValueKind.Object)
            foreach (var a in anims.EnumerateObject()) mData.mAnimations.Add(ReadAnimation(a.Name, a.Value));
    }

    /// <summary>
    /// The parent is searched among the bones already added, so a parent listed later, or the bone
    /// itself, is refused. That keeps parents before children, which the Skeleton constructor
    /// needs: it fetches the parent's Bone by index while filling its array.
    /// </summary>
    void ReadBone(JsonElement b)
    {
        var name = Str(b, "name", null) ?? throw Bad("a bone without a name");
        BoneData parent = null;
        var parentName = Str(b, "parent", null);
        if (parentName is not null) parent = mData.FindBone(parentName) ?? throw Bad($"bone \"{name}\": parent \"{parentName}\" is not an earlier bone");
        // The mode is looked for under two keys; "transform" wins when both are present, and with
        // neither the bone is normal.
        var mode = Str(b, "transform", null) ?? Str(b, "inherit", "normal");
        // Index is the count before adding, so it equals the bone's place in the list; timelines
        // and Skeleton index their bones by it. With a scale of 0.5, an x of 10 is stored as 5.
        mData.mBones.Add(new BoneData
        {
            Index = mData.mBones.Count,
            Name = name,
            Parent = parent,
            Length = Num(b, "length", 0) * mScale,
            X = Num(b, "x", 0) * mScale,
            Y = Num(b, "y", 0) * mScale,
            Rotation = Num(b, "rotation", 0),
            ScaleX = Num(b, "scaleX", 1),
            ScaleY = Num(b, "scaleY", 1),
            ShearX = Num(b, "shearX", 0),
            ShearY = Num(b, "shearY", 0),
            TransformMode = mode switch
            {
                "normal" => TransformMode.Normal,
                "onlyTranslation" => TransformMode.OnlyTranslation,
                "noRotationOrReflection" => TransformMode.NoRotationOrReflection,
                "noScale" => TransformMode.NoScale,
                "noScaleOrReflection" => TransformMode.NoScaleOrReflection,
                _ => throw Bad($"bone \"{name}\": unknown transform mode \"{mode}\""),
            },
        });
    }

    void ReadSlot(JsonElement s)
    {
        var name = Str(s, "name", null) ?? throw Bad("a slot without a name");
        var boneName = Str(s, "bone", null) ?? throw Bad($"slot \"{name}\" names no bone");
        var bone = mData.FindBone(boneName) ?? throw Bad($"slot \"{name}\": no bone \"{boneName}\"");
        var color = Str(s, "color", null);
        // Only the presence of a second colour is noted; the slot itself is still read and drawn
        // with its main colour.
        if (s.TryGetProperty("dark", out _)) Skip($"slot \"{name}\" dark colour");
        // The order of reading is the setup draw order, and Index is the place in it that
        // ReadDrawOrder counts offsets from.
        mData.mSlots.Add(new SlotData
        {
            Index = mData.mSlots.Count,
            Name = name,
            BoneData = bone,
            Color = color is null ? Color.White : Hex(color, $"slot \"{name}\" colour"),
            AttachmentName = Str(s, "attachment", null),
            BlendMode = Str(s, "blend", "normal"),
        });
    }

    /// <summary>
    /// Accepts both layouts, an array of named skins or an object keyed by skin name; they differ
    /// only in where the name and the attachments sit, and both end in ReadSkinAttachments and
    /// AddSkin.
    /// </summary>
    void ReadSkins(JsonElement skins)
    {
        if (skins.ValueKind == JsonValueKind.Array)
        {
            foreach (var s in skins.EnumerateArray())
            {
                var name = Str(s, "name", null) ?? throw Bad("a skin without a name");
                var skin = new Skin(name);
                // A skin without attachments is still added, so FindSkin can find it.
                if (s.TryGetProperty("attachments", out var atts)) ReadSkinAttachments(skin, atts);
                AddSkin(skin);
            }
        }
        else if (skins.ValueKind == JsonValueKind.Object)
        {
            // older exports: skin name -> slot -> attachments
            foreach (var s in skins.EnumerateObject())
            {
                var skin = new Skin(s.Name);
                ReadSkinAttachments(skin, s.Value);
                AddSkin(skin);
            }
        }
        else throw Bad("\"skins\" is neither an array nor an object");
    }

    /// <summary>
    /// The skin named "default" is also kept apart, as Skeleton.GetAttachment falls back on it when
    /// the skin in use lacks an attachment. Without a skin of that name DefaultSkin stays null and
    /// there is no fallback.
    /// </summary>
    void AddSkin(Skin skin)
    {
        mData.mSkins.Add(skin);
        if (skin.Name == "default") mData.DefaultSkin = skin;
    }

    void ReadSkinAttachments(Skin skin, JsonElement slots)
    {
        foreach (var slotEntry in slots.EnumerateObject())
        {
            var slot = mData.FindSlot(slotEntry.Name) ?? throw Bad($"skin \"{skin.Name}\": no slot \"{slotEntry.Name}\"");
            foreach (var att in slotEntry.Value.EnumerateObject())
            {
                var attachment = ReadAttachment(att.Name, att.Value, skin.Name, slot.Name);
                // Stored under the JSON key rather than the attachment's own name, which may
                // differ. A null stands for a kind that was left out, so the skin gets no entry
                // for it.
                if (attachment is not null) skin.SetAttachment(slot.Index, att.Name, attachment);
            }
        }
    }

    /// <summary>
    /// Each name falls back on the one before: the name on the key, and the path on the name. A key
    /// "head" with neither "name" nor "path" therefore takes the atlas region "head", while a
    /// "path" of "parts/head" overrides just the region looked up.
    /// </summary>
    Attachment ReadAttachment(string key, JsonElement a, string skinName, string slotName)
    {
        var name = Str(a, "name", key);
        var type = Str(a, "type", "region");
        if (type != "region")
        {
            Skip($"{type} attachment \"{name}\"");
            return null;
        }
        var path = Str(a, "path", name);
        // The default size of 32 is scaled like a written one, so at a scale of 0.5 a missing
        // width becomes 16.
        var region = new RegionAttachment
        {
            Name = name,
            Path = path,
            X = Num(a, "x", 0) * mScale,
            Y = Num(a, "y", 0) * mScale,
            Rotation = Num(a, "rotation", 0),
            ScaleX = Num(a, "scaleX", 1),
            ScaleY = Num(a, "scaleY", 1),
            Width = Num(a, "width", 32) * mScale,
            Height = Num(a, "height", 32) * mScale,
        };
        var color = Str(a, "color", null);
        if (color is not null) region.Color = Hex(color, $"attachment \"{name}\" colour");
        // The sequence is dropped but the attachment stays, drawing the single region its path
        // names.
        if (a.TryGetProperty("sequence", out _)) Skip($"sequence of attachment \"{name}\"");
        var atlasRegion = mAtlas?.FindRegion(path)
            ?? throw Bad($"skin \"{skinName}\", slot \"{slotName}\": the atlas has no region \"{path}\"");
        region.SetRegion(atlasRegion);
        return region;
    }

    /// <summary>
    /// The duration is the latest last key among the timelines kept: bone keys ending at 1.2 and
    /// events ending at 1.5 give 1.5. An animation with no timelines left lasts 0.
    /// </summary>
    Animation ReadAnimation(string name, JsonElement a)
    {
        var timelines = new List<Timeline>();
        float duration = 0;
        if (a.TryGetProperty("bones", out var bones))
        {
            foreach (var boneEntry in bones.EnumerateObject())
            {
                var bone = mData.FindBone(boneEntry.Name) ?? throw Bad($"animation \"{name}\": no bone \"{boneEntry.Name}\"");
                foreach (var tl in boneEntry.Value.EnumerateObject())
                {
                    var t = ReadBoneTimeline(tl.Name, tl.Value, bone, name);
                    // Null means either no keys or a kind that Skip has noted; neither may reach
                    // the animation or its duration.
                    if (t is null) continue;
                    timelines.Add(t);
                    duration = MathF.Max(duration, t.Duration);
                }
            }
        }
        if (a.TryGetProperty("slots", out var slots))
        {
            foreach (var slotEntry in slots.EnumerateObject())
            {
                var slot = mData.FindSlot(slotEntry.Name) ?? throw Bad($"animation \"{name}\": no slot \"{slotEntry.Name}\"");
                foreach (var tl in slotEntry.Value.EnumerateObject())
                {
                    var t = ReadSlotTimeline(tl.Name, tl.Value, slot, name);
                    if (t is null) continue;
                    timelines.Add(t);
                    duration = MathF.Max(duration, t.Duration);
                }
            }
        }
        JsonElement order;
        // Two spellings of the key are accepted, and the second is tried only when the first is
        // absent.
        if (a.TryGetProperty("drawOrder", out order) || a.TryGetProperty("draworder", out order))
        {
            var t = ReadDrawOrder(order, name);
            if (t is not null) { timelines.Add(t); duration = MathF.Max(duration, t.Duration); }
        }
        if (a.TryGetProperty("events", out var events))
        {
            var t = ReadEvents(events, name);
            if (t is not null) { timelines.Add(t); duration = MathF.Max(duration, t.Duration); }
        }
        // Kinds without a reader are named once per animation, and only when they hold entries.
        foreach (var kind in new[] { "ik", "transform", "path", "physics", "deform", "attachments" })
            if (a.TryGetProperty(kind, out var other) && HasEntries(other)) Skip($"{kind} timelines of animation \"{name}\"");
        return new Animation(name, timelines.ToArray(), duration);
    }

    /// <summary>
    /// The kind selects a row that says which properties are keyed, under which JSON names, with
    /// what default and what scale. Defaults are the values that leave the setup pose alone in
    /// BoneTimeline: 0 where keys are added, 1 where they multiply.
    /// </summary>
    Timeline ReadBoneTimeline(string kind, JsonElement keys, BoneData bone, string anim)
    {
        var frames = Array(keys, $"animation \"{anim}\" bone \"{bone.Name}\" {kind}");
        // CurveTimeline refuses to be made without keys, so an empty list ends here as no
        // timeline.
        if (frames.Count == 0) return null;
        // 3.x names the rotation "angle", 4.x "value"; one-number timelines of 4.x take "value"
        (BoneProperty first, BoneProperty second, string k1, string k2, float dflt, float scale) shape = kind switch
        {
            "rotate" => (BoneProperty.Rotation, BoneProperty.Rotation, null, null, 0f, 1f),
            "translate" => (BoneProperty.X, BoneProperty.Y, "x", "y", 0f, mScale),
            "translatex" => (BoneProperty.X, BoneProperty.X, null, null, 0f, mScale),
            "translatey" => (BoneProperty.Y, BoneProperty.Y, null, null, 0f, mScale),
            "scale" => (BoneProperty.ScaleX, BoneProperty.ScaleY, "x", "y", 1f, 1f),
            "scalex" => (BoneProperty.ScaleX, BoneProperty.ScaleX, null, null, 1f, 1f),
            "scaley" => (BoneProperty.ScaleY, BoneProperty.ScaleY, null, null, 1f, 1f),
            "shear" => (BoneProperty.ShearX, BoneProperty.ShearY, "x", "y", 0f, 1f),
            "shearx" => (BoneProperty.ShearX, BoneProperty.ShearX, null, null, 0f, 1f),
            "sheary" => (BoneProperty.ShearY, BoneProperty.ShearY, null, null, 0f, 1f),
            _ => (BoneProperty.Rotation, BoneProperty.Rotation, "?", null, 0f, 0f),
        };
        // A "?" as first name marks the row of an unknown kind; no real row uses it.
        if (shape.k1 == "?") { Skip($"{kind} timeline of bone \"{bone.Name}\" in animation \"{anim}\""); return null; }
        // Only kinds that key a pair of numbers have a second name; the rest read one number from
        // "value" or, failing that, "angle".
        bool two = shape.k2 is not null;
        var timeline = two
            ? new BoneTimeline(frames.Count, bone.Index, shape.first, shape.second)
            : new BoneTimeline(frames.Count, bone.Index, shape.first);
        // One buffer serves all keys, as SetFrame copies the numbers out. Allocating inside the
        // loop would use up more stack with each key until the method returned.
        Span<float> values = stackalloc float[2];
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            if (two)
            {
                values[0] = Num(f, shape.k1, shape.dflt) * shape.scale;
                values[1] = Num(f, shape.k2, shape.dflt) * shape.scale;
            }
            else values[0] = (f.TryGetProperty("value", out _) ? Num(f, "value", shape.dflt) : Num(f, "angle", shape.dflt)) * shape.scale;
            // Cut to the channel count because SetFrame copies into a slot of exactly that size,
            // and a longer span would make CopyTo throw.
            timeline.SetFrame(i, Num(f, "time", 0), values[..timeline.Channels]);
        }
        // Must follow the loop above: a curve given in fractions is worked out from the times and
        // values of both its key and the next.
        ReadCurves(timeline, frames, shape.scale);
        return timeline;
    }

    Timeline ReadSlotTimeline(string kind, JsonElement keys, SlotData slot, string anim)
    {
        var frames = Array(keys, $"animation \"{anim}\" slot \"{slot.Name}\" {kind}");
        if (frames.Count == 0) return null;
        // Attachment keys hold names, which cannot be eased, so they take a timeline of their own
        // and return before any curves are read. A key without a name is stored as null.
        if (kind == "attachment")
        {
            var times = new float[frames.Count];
            var names = new string[frames.Count];
            for (int i = 0; i < frames.Count; i++)
            {
                times[i] = Num(frames[i], "time", 0);
                names[i] = Str(frames[i], "name", null);
            }
            return new AttachmentTimeline(slot.Index, times, names);
        }
        ColorChannels channels;
        // "color" and "rgba" are the same timeline under two names; the other two kinds key part
        // of the colour.
        if (kind == "color" || kind == "rgba") channels = ColorChannels.Rgba;
        else if (kind == "rgb") channels = ColorChannels.Rgb;
        else if (kind == "alpha") channels = ColorChannels.Alpha;
        else { Skip($"{kind} timeline of slot \"{slot.Name}\" in animation \"{anim}\""); return null; }
        var timeline = new ColorTimeline(frames.Count, slot.Index, channels);
        Span<float> values = stackalloc float[4];
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            // A missing alpha counts as 1 and a missing colour as opaque white. Colour keys fill
            // four numbers, and the slice below passes on as many as the timeline has channels.
            if (channels == ColorChannels.Alpha) values[0] = Num(f, "value", 1);
            else
            {
                var c = Hex(Str(f, "color", "ffffffff"), $"animation \"{anim}\" slot \"{slot.Name}\" colour");
                values[0] = c.r; values[1] = c.g; values[2] = c.b; values[3] = c.a;
            }
            timeline.SetFrame(i, Num(f, "time", 0), values[..timeline.Channels]);
        }
        ReadCurves(timeline, frames, 1f);
        return timeline;
    }

    /// <summary>
    /// Runs over every key but the last, which has nothing to ease to. A key without a curve, or
    /// with "linear", keeps the LINEAR that a new timeline starts with. Numbers become control
    /// points in the units of the stored values, which is why only 4.x values need valueScale here.
    /// </summary>
    void ReadCurves(CurveTimeline timeline, List<JsonElement> frames, float valueScale)
    {
        for (int i = 0; i < frames.Count - 1; i++)
        {
            if (!frames[i].TryGetProperty("curve", out var curve)) continue;
            if (curve.ValueKind == JsonValueKind.String)
            {
                var s = curve.GetString();
                if (s == "stepped") timeline.SetStepped(i);
                else if (s != "linear") throw Bad($"unknown curve \"{s}\"");
                continue;
            }
            float t0 = timeline.GetTime(i), t1 = timeline.GetTime(i + 1);
            if (curve.ValueKind == JsonValueKind.Number)
            {
                // 3.8: curve is c1, then c2, c3, c4: fractions of the interval
                SetFractions(timeline, i, t0, t1, curve.GetSingle(), Num(frames[i], "c2", 0), Num(frames[i], "c3", 1), Num(frames[i], "c4", 1));
                continue;
            }
            if (curve.ValueKind != JsonValueKind.Array) throw Bad("a curve is neither a name, a number nor an array");
            var n = new List<float>();
            foreach (var x in curve.EnumerateArray()) n.Add(x.GetSingle());
            // A 3.x array is one curve shared by all channels; SetFractions fits it to each
            // channel's own values.
            if (!mV4)
            {
                if (n.Count != 4) throw Bad($"a curve of {n.Count} numbers (4 expected)");
                SetFractions(timeline, i, t0, t1, n[0], n[1], n[2], n[3]);
                continue;
            }
            // A translate timeline has two channels and so needs 8 numbers: 0 to 3 shape x and 4
            // to 7 shape y. Numbers beyond those are ignored.
            if (n.Count < timeline.Channels * 4) throw Bad($"a curve of {n.Count} numbers ({timeline.Channels * 4} expected)");
            // Each group of four is time, value, time, value, and only the values are scaled. At a
            // scale of 0.5, the group 0.1, 10, 0.3, 20 becomes the points (0.1, 5) and (0.3, 10).
            for (int c = 0; c < timeline.Channels; c++)
                timeline.SetBezier(i, c, n[c * 4], n[c * 4 + 1] * valueScale, n[c * 4 + 2], n[c * 4 + 3] * valueScale);
        }
    }

    /// <summary>
    /// Turns fractions of the interval into time and value units by measuring from this key towards
    /// the next. With times 1 and 3, values 10 and 20 and fractions 0.25, 0, 0.75, 1, the points
    /// are (1.5, 10) and (2.5, 20). The values come from the timeline already scaled, so no scale
    /// is applied again.
    /// </summary>
    static void SetFractions(CurveTimeline timeline, int i, float t0, float t1, float c1, float c2, float c3, float c4)
    {
        for (int c = 0; c < timeline.Channels; c++)
        {
            float v0 = timeline.GetValue(i, c), v1 = timeline.GetValue(i + 1, c);
            timeline.SetBezier(i, c, t0 + c1 * (t1 - t0), v0 + c2 * (v1 - v0), t0 + c3 * (t1 - t0), v0 + c4 * (v1 - v0));
        }
    }

    /// <summary>
    /// Builds, for each key, an array giving the slot index at every draw place. With four slots
    /// and slot 1 moved by 2, place 3 takes slot 1, the unmoved slots are 0, 2, 3, and the result
    /// is 0, 2, 3, 1.
    /// </summary>
    Timeline ReadDrawOrder(JsonElement keys, string anim)
    {
        var frames = Array(keys, $"animation \"{anim}\" draw order");
        if (frames.Count == 0) return null;
        int slotCount = mData.mSlots.Count;
        var times = new float[frames.Count];
        var orders = new int[frames.Count][];
        for (int i = 0; i < frames.Count; i++)
        {
            times[i] = Num(frames[i], "time", 0);
            // A key without offsets leaves null in orders rather than an array.
            if (!frames[i].TryGetProperty("offsets", out var offsets)) continue;
            // each offset moves one slot from its setup place; the others keep their relative order
            var order = new int[slotCount];
            // Marks places as free with -1, since 0 is a valid slot index.
            System.Array.Fill(order, -1);
            var unchanged = new int[slotCount];
            // The first counter walks the setup indices and the second counts the slots passed
            // without being moved.
            int original = 0, kept = 0;
            foreach (var o in offsets.EnumerateArray())
            {
                var slotName = Str(o, "slot", null);
                var slot = mData.FindSlot(slotName) ?? throw Bad($"animation \"{anim}\" draw order: no slot \"{slotName}\"");
                // The walk only goes forward, so offsets must be listed in setup order. This also
                // refuses a slot named twice, as the counter has already stepped past it.
                if (slot.Index < original) throw Bad($"animation \"{anim}\" draw order: slots out of setup order at \"{slotName}\"");
                while (original != slot.Index) unchanged[kept++] = original++;
                int place = original + (int)Num(o, "offset", 0);
                // Checked before writing: the place must exist and be free, or one slot would
                // overwrite another and the fill below would no longer come out even.
                if (place < 0 || place >= slotCount || order[place] != -1) throw Bad($"animation \"{anim}\" draw order: slot \"{slotName}\" moved outside the order");
                order[place] = original++;
            }
            while (original < slotCount) unchanged[kept++] = original++;
            // Fills the free places from the back with the unmoved slots, also from the back,
            // which keeps their relative order. Every slot is either moved or kept, so there are
            // exactly as many free places as kept slots.
            for (int k = slotCount - 1; k >= 0; k--) if (order[k] == -1) order[k] = unchanged[--kept];
            orders[i] = order;
        }
        return new DrawOrderTimeline(times, orders);
    }

    /// <summary>
    /// Each key needs an event declared in the export, and takes from that declaration whichever
    /// values it does not give itself.
    /// </summary>
    Timeline ReadEvents(JsonElement keys, string anim)
    {
        var frames = Array(keys, $"animation \"{anim}\" events");
        if (frames.Count == 0) return null;
        var times = new float[frames.Count];
        var events = new Event[frames.Count];
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            var eventName = Str(f, "name", null);
            var data = mData.FindEvent(eventName) ?? throw Bad($"animation \"{anim}\": no event \"{eventName}\"");
            times[i] = Num(f, "time", 0);
            events[i] = new Event(data, times[i], (int)Num(f, "int", data.Int), Num(f, "float", data.Float), Str(f, "string", data.String));
        }
        return new EventTimeline(times, events);
    }

    /// <summary>
    /// The same text can come up more than once, for instance when two skins hold the same
    /// unsupported attachment, and is listed only once.
    /// </summary>
    void Skip(string what)
    {
        if (!mSkipped.Contains(what)) mSkipped.Add(what);
    }

    /// <summary>
    /// A value that is neither an object nor an array counts as empty.
    /// </summary>
    static bool HasEntries(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject().Any() : e.ValueKind == JsonValueKind.Array && e.GetArrayLength() > 0;

    /// <summary>
    /// Copies the elements to a list so that callers get a count and can look at the next key by
    /// index. Within this class the name hides System.Array, which therefore has to be written in
    /// full.
    /// </summary>
    List<JsonElement> Array(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Bad(what + " is not an array");
        return e.EnumerateArray().ToList();
    }

    /// <summary>
    /// An absent key and an explicit null both give the default, but a value of another kind, such
    /// as a number in quotes, raises an error instead of being quietly replaced.
    /// </summary>
    float Num(JsonElement e, string key, float dflt)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return dflt;
        if (v.ValueKind != JsonValueKind.Number) throw Bad($"\"{key}\" is not a number");
        return v.GetSingle();
    }

    /// <summary>
    /// Follows the same rule as Num. Passing null as the default lets a caller detect a missing key
    /// and raise its own error.
    /// </summary>
    string Str(JsonElement e, string key, string dflt)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return dflt;
        if (v.ValueKind != JsonValueKind.String) throw Bad($"\"{key}\" is not a string");
        return v.GetString();
    }

    /// <summary>
    /// The length is tested first because parsing alone would accept fewer digits. Six digits are
    /// shifted up to make room for a full alpha, so "ff8000" becomes ff8000ff: red 1, green
    /// 128/255, blue 0, alpha 1.
    /// </summary>
    Color Hex(string hex, string what)
    {
        if ((hex.Length != 8 && hex.Length != 6) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw Bad($"{what} \"{hex}\" is not RRGGBBAA hex");
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after ?? or in a
    /// switch arm, and adds the skeleton's name to the message.
    /// </summary>
    FormatException Bad(string what) => new($"skeleton \"{mFile}\": {what}");
}
