/*
 * Checks the generated avatars and walkers at three levels: the GLB as a glTF document, the
 * animator graph after a round trip through JSON, and the joint positions the clips produce.
 * Models come from GeneratedAvatars, which builds each one once and shares it, so tests must treat
 * them as read-only. Graph tests step an AnimatorStateMachine in fixed 0.02 s ticks and look at
 * the state it lands in. Motion tests go through JointAt, which samples one bone of one clip at a
 * given time.
 */
using System.Numerics;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Generators.Characters;
using CoinWalk.Engine.Animation;
using SharpGLTF.Schema2;

namespace CoinWalk.Content.Generators.Tests.Characters;

public sealed class AvatarModelTests
{
    /// <summary>
    /// Public and static because xUnit reads it by name, and WardrobeTests borrows it through
    /// MemberType.
    /// </summary>
    public static TheoryData<string> Players => GeneratedAvatars.PlayerNames();

    [Theory]
    [MemberData(nameof(Players))]
    public void AvatarLoadsWithEveryClipZoneAndSkinnedMeshOnly(string name)
    {
        var (glb, model) = GeneratedAvatars.Get(name);
        Assert.Null(GltfCheck.Problem(glb, _ => false));
        Assert.Empty(model.ExtensionsRequired);

        var clips = model.LogicalAnimations.Select(a => a.Name).ToHashSet();
        foreach (var clip in AvatarClips.All) Assert.Contains(clip.Name, clips);

        // every mesh is skinned, and the armature sits at identity with TRS bones
        Assert.All(model.LogicalNodes.Where(n => n.Mesh is not null), n => Assert.NotNull(n.Skin));
        var armature = model.LogicalNodes.Single(n => n.Name == "Armature");
        Assert.Equal(Matrix4x4.Identity, armature.LocalMatrix);

        // The sorted comparison ignores node order but still counts duplicates: a kind carried
        // twice by the model and once by the design fails.
        var design = AvatarCatalog.Find(name)!;
        var partNodes = model.LogicalNodes.Where(n => n.Extras?["ClothingType"] is not null).ToList();
        Assert.Equal(design.Kinds.Select(k => k.ToString()).Order(), partNodes.Select(n => n.Extras!["ClothingType"]!.GetValue<string>()).Order());
        foreach (var (zone, parts) in design.Zones)
        {
            var inZone = partNodes.Where(n => n.Extras!["zone"]!.GetValue<string>() == zone.ToString()).ToList();
            Assert.Equal(parts.Count, inZone.Count);
            // A zone may start with no part shown, which is why the limit is "at most one" and not
            // "exactly one".
            Assert.True(inZone.Count(n => n.Extras!["default"]!.GetValue<bool>()) <= 1, $"{name}: zone {zone} shows more than one part at start");
        }

        // A missing holder makes the chain null and fails the assertion, while a duplicate holder
        // or camera makes SingleOrDefault throw.
        Assert.NotNull(model.LogicalNodes.SingleOrDefault(n => n.Name == AvatarModelWriter.PhoneHolderName)?.VisualChildren.SingleOrDefault(c => c.Name == AvatarModelWriter.SelfieCameraName));
        Assert.Equal(name, model.DefaultScene.VisualChildren.Single().Extras!["player_Name"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("Walker_A")]
    [InlineData("Walker_D")]
    [InlineData("QuiloBot")]
    public void WalkersAndTheBotCarryTheClipsTheirGraphsPlay(string name)
    {
        var (glb, model) = GeneratedAvatars.Get(name);
        Assert.Null(GltfCheck.Problem(glb, _ => false));
        // The graph is written to JSON and read back, so Problems reports on what a reader of the
        // stored graph would get, not on the in-memory definition.
        var graph = AnimatorGraph.FromJson(AnimationJson.WriteGraph(CharacterContentBuilder.AnimatorGraph(name)));
        Assert.Empty(graph.Problems);
        var clips = model.LogicalAnimations.Select(a => a.Name).ToHashSet();
        Assert.All(graph.States, s => Assert.Contains(s.Clip, clips));
        Assert.True(graph.ParameterIndexOf("inputV") >= 0 && graph.ParameterIndexOf("inputH") >= 0);
        var sm = new AnimatorStateMachine(graph);
        sm.SetFloat("inputV", 1);
        // Twenty ticks of 0.02 s give 0.4 s, within which the change from the start state to the
        // walk must have happened.
        for (int i = 0; i < 20; i++) sm.Update(0.02f);
        Assert.Equal("walk_forward", sm.CurrentStateName);
    }

    [Theory]
    [MemberData(nameof(Players))]
    public void GraphReadsCleanAndEveryStatePlaysAClipOfTheModel(string name)
    {
        var (glb, _) = GeneratedAvatars.Get(name);
        var json = AnimationJson.WriteGraph(CharacterContentBuilder.AnimatorGraph(name));
        var graph = AnimatorGraph.FromJson(json);
        Assert.Empty(graph.Problems);
        var rig = GltfRigImporter.ReadGlb(new MemoryStream(glb));
        var clipNames = rig.clips.Select(c => c.name).ToHashSet();
        Assert.All(graph.States, s => Assert.Contains(s.Clip, clipNames));
        // These strings are lookup keys, odd spellings included; correcting "walk_backword" on one
        // side alone would break the match.
        foreach (var p in new[] { "inputV", "inputH", "walk_forward", "walk_backword", "run", "RunBack", "fall", "onthefloor", "jump", "idle", "Selfie", "end_game", "to_starting_point", "Clap", "Dance", "Like", "DisLike" })
            Assert.True(graph.ParameterIndexOf(p) >= 0, $"parameter {p} missing");
    }

    /// <summary>
    /// Runs one state machine through walk, idle, jump and idle again. Each phase starts from the
    /// state the last one reached, so the order of the blocks matters.
    /// </summary>
    [Fact]
    public void WalkingFlagDrivesTheWalkAndDroppingItReturnsToIdle()
    {
        var graph = AnimatorGraph.FromJson(AnimationJson.WriteGraph(CharacterContentBuilder.AnimatorGraph("Zibo")));
        var sm = new AnimatorStateMachine(graph);
        sm.SetBool("walk_forward", true);
        for (int i = 0; i < 30; i++) sm.Update(0.02f);
        Assert.Equal("walk_forward", sm.CurrentStateName);
        sm.SetBool("walk_forward", false);
        for (int i = 0; i < 30; i++) sm.Update(0.02f);
        Assert.Equal("idle", sm.CurrentStateName);
        sm.SetTrigger("jump");
        for (int i = 0; i < 10; i++) sm.Update(0.02f);
        Assert.Equal("jump", sm.CurrentStateName);
        // No parameter is touched during these 150 ticks (3 s), so the jump has to end and fall
        // back to idle by itself.
        for (int i = 0; i < 150; i++) sm.Update(0.02f);
        Assert.Equal("idle", sm.CurrentStateName);
    }

    /// <summary>
    /// Evaluates the node hierarchy with the clip applied at t seconds and returns the bone's
    /// position in model space. Single makes a missing or duplicated clip or bone name throw
    /// instead of giving a misleading position.
    /// </summary>
    static Vector3 JointAt(ModelRoot model, string clip, float t, string bone)
    {
        var anim = model.LogicalAnimations.Single(a => a.Name == clip);
        return model.LogicalNodes.Single(n => n.Name == bone).GetWorldMatrix(anim, t).Translation;
    }

    [Fact]
    public void EveryClipMovesBetweenItsStartAndMiddleAndLoopsCloseWhereTheyStarted()
    {
        var (_, model) = GeneratedAvatars.Get("Tovin");
        string[] bones = [.. HumanoidRig.Bones.Select(b => b.ToString())];
        foreach (var clip in AvatarClips.All)
        {
            // Takes the largest displacement over the bones, so one clearly moving joint is enough
            // for a clip to count as moving.
            float moved = bones.Max(b => Vector3.Distance(JointAt(model, clip.Name, 0, b), JointAt(model, clip.Name, clip.Duration / 2, b)));
            // a symmetric cycle can pass its start pose at half time, so a quarter counts too
            moved = MathF.Max(moved, bones.Max(b => Vector3.Distance(JointAt(model, clip.Name, 0, b), JointAt(model, clip.Name, clip.Duration / 4, b))));
            // idle only breathes; everything else is a visible motion
            Assert.True(moved > (clip.Name == "idle" ? 0.005f : 0.02f), $"{clip.Name} barely moves ({moved:0.000} m)");
            if (clip.Loop)
            {
                // Here the maximum works the other way: the worst bone must return to within 5 mm,
                // or the loop would visibly jump at its seam.
                float gap = bones.Max(b => Vector3.Distance(JointAt(model, clip.Name, 0, b), JointAt(model, clip.Name, clip.Duration, b)));
                Assert.True(gap < 0.005f, $"{clip.Name} does not loop ({gap:0.000} m)");
            }
        }
    }

    [Fact]
    public void WalkSwingsTheLegsInOppositeDirectionsMidStride()
    {
        var (_, model) = GeneratedAvatars.Get("Zibo");
        float quarter = AvatarClips.Find("walk_forward").Duration / 4;
        var left = JointAt(model, "walk_forward", quarter, "LeftFoot");
        var right = JointAt(model, "walk_forward", quarter, "RightFoot");
        // The difference is signed: the left foot must lead at a quarter of the cycle, so a walk
        // with its legs swapped gives a negative number and fails.
        Assert.True(left.Z - right.Z > 0.3f, $"feet should be a stride apart along +Z, got {left.Z:0.00} and {right.Z:0.00}");
        // A control for the check above: in idle the left foot stays within 5 cm of Z = 0, so the
        // gap comes from the stride and not from the rest pose. The time is the walk's quarter in
        // seconds, not a quarter of idle.
        var idleLeft = JointAt(model, "idle", quarter, "LeftFoot");
        Assert.True(MathF.Abs(idleLeft.Z) < 0.05f);
    }

    [Fact]
    public void AvatarsDifferInBuildAndLook()
    {
        var designs = AvatarCatalog.Players;
        // Compares the sequences in order, so the id list and the design list must be kept in
        // step.
        Assert.Equal(AvatarCatalog.PlayerIds, designs.Select(d => d.Name));
        // no two avatars share height, skin and hair style all at once
        Assert.Equal(designs.Count, designs.Select(d => (d.Build.Height, d.SkinColor, d.Hair)).Distinct().Count());
        Assert.True(designs.Select(d => d.Hair).Distinct().Count() >= 8);
    }
}
