/*
 * Checks how walkers and cars follow linked waypoints, give way to others and are spawned. Chain
 * builds the nodes, and Walker puts a motor and a route on one object at a given node. Two route
 * types differ only in the case of one letter: walkers here carry WaypointNavigator, the car
 * WayPointNavigator. Tests of the choice of node call static methods directly, with a direction
 * passed by reference that is 0 for forward and 1 for back. The others step frames and look at
 * positions.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Module.Ambient;
using CoinWalk.Module.Tests.Support;

namespace CoinWalk.Module.Tests.Ambient;

public sealed class WalkerTests
{
    // A chain of nodes along +X, 10 m apart, each with the given side roads.
    static WayPoints[] Chain(Scene scene, int count, float width = 0f)
    {
        // One parent holds all nodes of a chain; the spawner test reaches it through the first
        // node's parent.
        var holder = scene.CreateObject("Waypoints");
        var nodes = new WayPoints[count];
        for (var i = 0; i < count; i++)
        {
            var o = scene.CreateObject("WP" + i);
            o.Transform.SetParent(holder.Transform);
            o.Transform.Position = new Vector3(i * 10, 0, 0);
            nodes[i] = o.AddComponent<WayPoints>();
            nodes[i].width = width;
        }
        // Linking waits until every node exists, because node i points ahead to i + 1. The ends
        // get null: of three nodes, the first has no previous and the last no next, and a single
        // node has neither.
        for (var i = 0; i < count; i++)
        {
            nodes[i].previousWaypoint = i > 0 ? nodes[i - 1].GameObject : null;
            nodes[i].nextwaypoint = i + 1 < count ? nodes[i + 1].GameObject : null;
        }
        return nodes;
    }

    static (CharacterNavigationController Motor, WaypointNavigator Route) Walker(Scene scene, WayPoints at, int? direction = null)
    {
        var o = scene.CreateObject("Walker");
        o.Transform.Position = at.Transform.Position;
        var motor = o.AddComponent<CharacterNavigationController>();
        var route = o.AddComponent<WaypointNavigator>();
        route.currentWaypoint = at;
        return (motor, route);
    }

    [Fact]
    public void A_walker_walks_its_chain_to_both_ends_and_turns_back_at_each()
    {
        using var game = TestGame.Start();
        var scene = game.Context.Scenes.ActiveScene;
        var nodes = Chain(scene, 3);
        // on the last node going forward it turns back at once
        var d = 0;
        Assert.Same(nodes[1], WayPointNavigator.AlongChain(nodes[2], ref d));
        Assert.Equal(1, d);

        var (motor, route) = Walker(scene, nodes[1]);
        // One frame runs before the speed is set, so whatever the motor does on its first frame
        // comes before the test's value.
        game.Step();
        motor.MovmentSpeed = 2f;
        // Waiting for node 0, then 2, then 0 again covers a turn at each end. It holds whichever
        // way the walker sets off from the middle, since a walk begun forward comes back to node 0
        // as well.
        Assert.True(game.RunUntil(() => route.currentWaypoint == nodes[0], 40));
        Assert.True(game.RunUntil(() => route.currentWaypoint == nodes[2], 40));
        Assert.True(game.RunUntil(() => route.currentWaypoint == nodes[0], 40));
        // Three nodes 10 m apart span X from 0 to 20, and 1 m of slack is allowed at each end.
        Assert.InRange(motor.Transform.Position.X, -1f, 21f);
    }

    [Fact]
    public void A_car_put_down_on_its_line_starts_in_its_lane_and_never_leaves_it()
    {
        using var game = TestGame.Start();
        var scene = game.Context.Scenes.ActiveScene;
        var nodes = Chain(scene, 6);
        var o = scene.CreateObject("Car");
        o.Transform.Position = nodes[2].Transform.Position;
        // facing away from the line, as a spawner leaves it
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var motor = o.AddComponent<CharacterNavigationController>();
        motor.MovmentSpeed = 5.6f;
        motor.Rotationspeed = 90f;
        motor.StopDistance = 3f;
        var route = o.AddComponent<WayPointNavigator>();
        route.LaneOffset = 3.2f;
        route.currentWaypoints = nodes[2];
        // The line runs along Z = 0, so the size of Z is the distance from it. Keeping the largest
        // value of all 200 frames shows two things: at least 3 means that the car reached its
        // lane, at most 4.5 that it did not swing wide at any frame, which its last position alone
        // would hide.
        var widest = 0f;
        for (var i = 0; i < 200; i++)
        {
            game.Step();
            widest = MathF.Max(widest, MathF.Abs(o.Transform.Position.Z));
        }
        // a lane 3.2 m right of the line, well inside a street's half width
        Assert.InRange(widest, 3f, 4.5f);
    }

    [Fact]
    public void A_chain_of_one_node_keeps_picking_points_on_it_and_alternates_direction()
    {
        using var game = TestGame.Start();
        // Width 4 reaches 2 to each side of the node at X = 0, which gives the bound below, with a
        // little room for rounding.
        var nodes = Chain(game.Context.Scenes.ActiveScene, 1, width: 4);
        var d = 0;
        // With no neighbour on either side the same node comes back, and only the direction
        // changes: 0 to 1, then 1 to 0.
        Assert.Same(nodes[0], WayPointNavigator.AlongChain(nodes[0], ref d));
        Assert.Equal(1, d);
        Assert.Same(nodes[0], WayPointNavigator.AlongChain(nodes[0], ref d));
        Assert.Equal(0, d);
        // points lie on the node's crossing line, its width long
        for (var i = 0; i < 20; i++) Assert.InRange(MathF.Abs(nodes[0].GetPosition().X), 0f, 2.0001f);
    }

    [Theory]
    [InlineData(0f, 0.0f, true)]    // a roll of exactly 0 still takes the branch
    [InlineData(0f, 0.01f, false)]
    [InlineData(1f, 1.0f, true)]
    [InlineData(0.5f, 0.6f, false)]
    public void Side_roads_are_taken_by_the_nodes_chance(float ratio, float roll, bool branch)
    {
        using var game = TestGame.Start();
        var scene = game.Context.Scenes.ActiveScene;
        var nodes = Chain(scene, 2);
        // A chain of its own, whose one node lies at the same place as nodes[0]. That does no
        // harm, as the result is compared by reference.
        var side = Chain(scene, 1)[0];
        nodes[0].branches = [side.GameObject];
        nodes[0].branchRatio = ratio;
        var d = 0;
        // The roll is passed in, which makes the choice repeatable. The branch is taken when the
        // roll is not above the ratio: 1.0 against 1 takes it, 0.6 against 0.5 goes on to
        // nodes[1].
        var next = WaypointNavigator.NextWaypoint(nodes[0], ref d, roll, game.Context.Random);
        Assert.Same(branch ? side : nodes[1], next);
        // Neither the branch nor the plain step ahead turns the walker round.
        Assert.Equal(0, d);
    }

    [Fact]
    public void A_walker_waits_for_the_player_in_its_way_and_gives_way_to_a_stuck_walker_only_after_its_patience()
    {
        using var game = TestGame.Start();
        var scene = game.Context.Scenes.ActiveScene;
        var nodes = Chain(scene, 2);
        var (motor, _) = Walker(scene, nodes[0]);
        game.Step();
        motor.MovmentSpeed = 1f;
        // Facing +X already, the walker needs no turn, and an object put 1 m further along X
        // stands right in its way.
        motor.Transform.Forward = Vector3.UnitX;
        motor.SetDestination(new Vector3(10, 0, 0));
        game.Step(10);
        var player = scene.CreateObject("Player");
        player.Tag = AmbientCrowd.PlayerTag;
        player.Transform.Position = motor.Transform.Position + new Vector3(1f, 0, 0);
        // Two frames let the motor notice the player before its place is noted. The position must
        // then be exactly the same after a much longer wait, so patience does not run out on a
        // player.
        game.Step(2);
        var held = motor.Transform.Position;
        game.RunFor(5);
        Assert.True(motor.IsBlocked);
        Assert.Equal(held, motor.Transform.Position);

        // another walker standing in the way instead: held, then it goes on
        GameObject.DestroyImmediate(player);
        var other = scene.CreateObject("Standing");
        other.Transform.Position = held + new Vector3(1f, 0, 0);
        var standing = other.AddComponent<CharacterNavigationController>();
        game.Step();
        // Its own position as destination keeps the other walker standing, so the way is not
        // cleared by its walking off.
        standing.SetDestination(standing.Transform.Position);
        game.RunFor(1);
        // Patience has to end between the two checks: practically no movement after 1, more than
        // half a metre after 3 more.
        Assert.True(motor.Transform.Position.X - held.X < 0.01f);
        game.RunFor(3);
        Assert.True(motor.Transform.Position.X > held.X + 0.5f);
    }

    [Fact]
    public void The_motor_feeds_its_forward_and_sideways_speed()
    {
        using var game = TestGame.Start();
        var scene = game.Context.Scenes.ActiveScene;
        var o = scene.CreateObject("Walker");
        var motor = o.AddComponent<CharacterNavigationController>();
        var cycle = o.AddComponent<WalkCycle>();
        game.Step();
        // No test value has been set, so this is the range of the speed the motor has by itself.
        Assert.InRange(motor.MovmentSpeed, 0.5f, 2f);
        motor.SetDestination(new Vector3(0, 0, 20));
        game.Step(20);
        // The dot product gives the part of the velocity along +Z. It must pass 0.99 even for a
        // walker whose speed is only 0.5, so velocity is not simply that speed.
        Assert.True(Vector3.Dot(motor.velocity, Vector3.UnitZ) > 0.99f, $"v={motor.velocity} p={motor.Transform.Position} f={motor.Transform.Forward} blocked={motor.IsBlocked}");
        Assert.NotEqual(0f, cycle.Phase);
        // A destination where it already stands counts as reached, and the velocity must drop to
        // exactly zero.
        motor.SetDestination(motor.Transform.Position);
        game.Step(2);
        Assert.True(motor.reacheDistination);
        Assert.Equal(Vector3.Zero, motor.velocity);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    public void Spawners_make_their_count_one_a_frame_on_network_nodes(int count, int expected)
    {
        using var game = TestGame.Start();
        var scene = game.Context.Scenes.ActiveScene;
        var nodes = Chain(scene, 4);
        // Made as a template and not as a scene object, so it is not among the walkers counted in
        // the scene at the end.
        var template = GameObject.CreateTemplate("Pedestrian");
        template.AddComponent<CharacterNavigationController>();
        template.AddComponent<WaypointNavigator>();
        var spawner = scene.CreateObject("Pedestrians").AddComponent<NPC_Spawner>();
        spawner.waypointHolder = nodes[0].Transform.Parent!.GameObject;
        spawner.pedestrianPrefab = template;
        spawner.pedestriansToSpawn = count;
        game.Step(2);
        // The case of five shows the pace here, with at most two made after two frames. Ten more
        // frames are then enough for the rest.
        Assert.True(spawner.Spawned <= 2);
        game.Step(10);
        Assert.Equal(expected, spawner.Spawned);
        var walkers = scene.Objects.Where(o => o.GetComponent<WaypointNavigator>() is not null).ToList();
        Assert.Equal(expected, walkers.Count);
        Assert.All(walkers, w => Assert.Contains(w.GetComponent<WaypointNavigator>()!.currentWaypoint, nodes));
    }
}
