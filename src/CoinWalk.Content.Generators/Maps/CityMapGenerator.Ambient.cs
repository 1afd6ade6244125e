/*
 * Builds the meshes and the object templates for the walkers and cars of a city, and the mesh of
 * the robot assistant. AddAmbientModels writes each mesh under a model name, and Walker and Car
 * put together node trees that refer to those same names, so both sides have to agree on the name
 * constants and on the number of looks. Parts that move are modelled around their joint and placed
 * by the template at hip or shoulder height. Meshes stand on y 0 and face +Z.
 */
using System.Numerics;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Maps;
using CoinWalk.Content.Gltf;

namespace CoinWalk.Content.Generators.Maps;

public static partial class CityMapGenerator
{
    /// <summary>Looks a walker or a car picks from (one of its "Look_" children stays).</summary>
    public const int WalkerLooks = 4, CarLooks = 3;

    // Walkers and cars: rigid parts that a whole crowd draws as a few instanced batches. A walker's legs and arms
    // hang from their joints so the walk cycle swings them; each look is a body in its own colours.
    sealed partial class Builder
    {
        const string BotBodyModel = "bot_body";
        const string WalkerLeg = "walker_leg", WalkerBody = "walker_body_", WalkerArm = "walker_arm_", CarBody = "car_body_", CarWheels = "car_wheels";
        /// <summary>
        /// Joint heights above the ground, used by the torso mesh and by the nodes that hold legs
        /// and arms. Hip is also the length of Leg, so changing it alone would lift the shoes off
        /// the ground or sink them.
        /// </summary>
        const float Hip = 0.92f, Shoulder = 1.42f;

        /// <summary>
        /// Colours are 0xRRGGBB. With eight shirts the step of 3 in AddAmbientModels never gives
        /// two of the four looks the same one.
        /// </summary>
        static readonly int[] shirts = [0xE53935, 0x1E88E5, 0x43A047, 0xFDD835, 0x8E24AA, 0xFB8C00, 0x00ACC1, 0xEC407A];
        static readonly int[] skins = [0xF1C27D, 0xE0AC69, 0xC68642, 0x8D5524];
        static readonly int[] hairs = [0x2B1B0E, 0x6D4C41, 0xD7B377, 0x111111];

        /// <summary>
        /// Writes every model that Walker and Car name. The seed depends on the theme alone, so the
        /// same theme gets the same hair colours each time.
        /// </summary>
        void AddAmbientModels(BundleWriter writer)
        {
            // own random: the city's layout draws from the main one and must not move when these change
            var looks = new Random(theme.MapName.Length * 7919 + theme.Accent);
            // One leg model serves all looks and both sides, as trousers and shoes do not vary.
            AddModel(writer, WalkerLeg, Leg());
            for (var k = 0; k < WalkerLooks; k++)
            {
                // The accent shifts the start, so themes differ. For 0xE53935, which leaves 5 when
                // divided by 8, the looks take shirts 5, 0, 3 and 6. The accent must not be
                // negative, or the index would be too.
                var shirt = shirts[(k * 3 + theme.Accent) % shirts.Length];
                var skin = skins[k % skins.Length];
                // Looks with an odd number get long hair.
                AddModel(writer, WalkerBody + k, WalkerTorso(shirt, skin, hairs[looks.Next(hairs.Length)], k % 2 == 1));
                AddModel(writer, WalkerArm + k, Arm(shirt, skin));
            }
            // The three shells are in the accent colour, the theme's last wall colour and a light
            // grey; theme.Walls must therefore not be empty.
            for (var k = 0; k < CarLooks; k++)
                AddModel(writer, CarBody + k, CarShell(k == 0 ? theme.Accent : k == 1 ? theme.Walls[^1] : 0xECEFF1));
            AddModel(writer, CarWheels, Wheels());
            AddModel(writer, BotBodyModel, BotBody(theme.Accent));
        }

        /// <summary>The assistant: a friendly robot with a round head, a screen face and an antenna.</summary>
        static MeshBuilder BotBody(int accentColour)
        {
            var b = new MeshBuilder();
            var shell = Mat("BotShell", 0xECEFF1);
            var accent = Mat("BotAccent", accentColour);
            var face = Mat("BotFace", 0x263238);
            var eyes = Mat("BotEyes", 0x4FC3F7) with { Emissive = new Vector3(0.3f, 0.75f, 0.97f) };
            b.AddCylinder(accent, Vector3.Zero, 0.42f, 0.2f, 14, 0.36f);
            b.AddCylinder(shell, new Vector3(0, 0.2f, 0), 0.36f, 0.9f, 14, 0.42f);
            // The band's radius of 0.43 exceeds the shell's at this height, about 0.39, so it
            // stands out as a ring instead of vanishing inside.
            b.AddCylinder(accent, new Vector3(0, 0.62f, 0), 0.43f, 0.1f, 14);
            // The head reaches down to 1.07 and the body up to 1.1, so the two overlap and no gap
            // shows.
            b.AddSphere(shell, new Vector3(0, 1.45f, 0), 0.38f, 6, 14);
            b.AddBox(face, new Vector3(0, 1.45f, 0.27f), new Vector3(0.5f, 0.28f, 0.16f));
            b.AddSphere(eyes, new Vector3(-0.11f, 1.47f, 0.36f), 0.055f, 3, 8);
            b.AddSphere(eyes, new Vector3(0.11f, 1.47f, 0.36f), 0.055f, 3, 8);
            b.AddCylinder(face, new Vector3(0, 1.8f, 0), 0.02f, 0.25f, 6);
            b.AddSphere(accent, new Vector3(0, 2.08f, 0), 0.07f, 3, 8);
            foreach (var side in new[] { -1f, 1f })
            {
                b.AddCylinder(accent, new Vector3(side * 0.46f, 0.55f, 0), 0.07f, 0.5f, 8);
                b.AddSphere(shell, new Vector3(side * 0.46f, 0.5f, 0), 0.1f, 3, 8);
            }
            return b;
        }

        /// <summary>
        /// Reaches from the joint down to -0.92, the bottom of the shoe (-0.87 - 0.05). Hung at
        /// Hip, the sole therefore just meets the ground.
        /// </summary>
        static MeshBuilder Leg()
        {
            var b = new MeshBuilder();
            var trousers = Mat("WalkerTrousers", 0x37474F);
            var shoe = Mat("WalkerShoe", 0x212121);
            // hangs from the hip: y 0 is the joint
            b.AddBox(trousers, new Vector3(0, -0.42f, 0), new Vector3(0.17f, 0.84f, 0.2f));
            b.AddBox(shoe, new Vector3(0, -0.87f, 0.04f), new Vector3(0.18f, 0.1f, 0.3f));
            return b;
        }

        /// <summary>
        /// Unlike limbs, the torso is measured from the ground, because its node sits at the
        /// walker's root; hence Hip and Shoulder in its heights.
        /// </summary>
        static MeshBuilder WalkerTorso(int shirtColour, int skinColour, int hairColour, bool longHair)
        {
            var b = new MeshBuilder();
            var shirt = Mat("WalkerShirt", shirtColour);
            var skin = Mat("WalkerSkin", skinColour);
            var hair = Mat("WalkerHair", hairColour);
            var belt = Mat("WalkerBelt", 0x263238);
            b.AddBox(belt, new Vector3(0, Hip + 0.04f, 0), new Vector3(0.42f, 0.1f, 0.24f));
            // Runs from 1.00 to 1.48, which puts its foot inside the belt and its top over the
            // start of the neck at 1.44.
            b.AddCylinder(shirt, new Vector3(0, Hip + 0.08f, 0), 0.2f, Shoulder - Hip - 0.02f, 10, 0.23f);
            b.AddCylinder(skin, new Vector3(0, Shoulder + 0.02f, 0), 0.06f, 0.1f, 8);
            b.AddSphere(skin, new Vector3(0, Shoulder + 0.24f, 0), 0.14f, 5, 10);
            // Slightly larger than the head, and moved up and back. At the height of the head's
            // centre it ends at z 0.116, behind the skin at 0.14, so the face stays free.
            b.AddSphere(hair, new Vector3(0, Shoulder + 0.29f, -0.02f), 0.145f, 4, 10);
            if (longHair) b.AddBox(hair, new Vector3(0, Shoulder + 0.12f, -0.1f), new Vector3(0.24f, 0.26f, 0.06f));
            return b;
        }

        /// <summary>
        /// Symmetrical from side to side, so the one mesh serves as left and right arm. Sleeve,
        /// forearm and hand overlap a little to hide the seams.
        /// </summary>
        static MeshBuilder Arm(int shirtColour, int skinColour)
        {
            var b = new MeshBuilder();
            // hangs from the shoulder: y 0 is the joint
            b.AddBox(Mat("WalkerSleeve", shirtColour), new Vector3(0, -0.14f, 0), new Vector3(0.12f, 0.3f, 0.13f));
            b.AddBox(Mat("WalkerSkin", skinColour), new Vector3(0, -0.43f, 0), new Vector3(0.09f, 0.3f, 0.1f));
            b.AddSphere(Mat("WalkerSkin", skinColour), new Vector3(0, -0.6f, 0), 0.055f, 3, 6);
            return b;
        }

        static MeshBuilder CarShell(int colour)
        {
            var b = new MeshBuilder();
            var body = Mat("CarBody", colour);
            var glass = Mat("CarWindows", 0x263238);
            var light = Mat("CarLights", 0xFFF59D) with { Emissive = new Vector3(0.6f, 0.55f, 0.3f) };
            var rear = Mat("CarRearLights", 0xD32F2F);
            b.AddBox(body, new Vector3(0, 0.62f, 0), new Vector3(1.8f, 0.6f, 4.2f));
            b.AddBox(body, new Vector3(0, 1.12f, -0.25f), new Vector3(1.6f, 0.45f, 2.2f));
            // This pane is 0.04 wider than the cabin but shorter, so it shows at the sides; the
            // next is longer but narrower and shows at front and back. The cabin's corners stay in
            // body colour and look like window posts.
            b.AddBox(glass, new Vector3(0, 1.13f, -0.25f), new Vector3(1.64f, 0.36f, 2.0f));
            b.AddBox(glass, new Vector3(0, 1.13f, -0.25f), new Vector3(1.5f, 0.36f, 2.24f));
            b.AddBox(light, new Vector3(-0.6f, 0.7f, 2.11f), new Vector3(0.35f, 0.14f, 0.04f));
            b.AddBox(light, new Vector3(0.6f, 0.7f, 2.11f), new Vector3(0.35f, 0.14f, 0.04f));
            b.AddBox(rear, new Vector3(-0.6f, 0.7f, -2.11f), new Vector3(0.35f, 0.12f, 0.04f));
            b.AddBox(rear, new Vector3(0.6f, 0.7f, -2.11f), new Vector3(0.35f, 0.12f, 0.04f));
            return b;
        }

        /// <summary>
        /// All four wheels form one mesh, shared by every look, so they cannot turn one by one.
        /// Their centres are at 0.34, the tyre's radius, which rests them on the ground.
        /// </summary>
        static MeshBuilder Wheels()
        {
            var b = new MeshBuilder();
            var tyre = Mat("CarTyre", 0x111111);
            var hub = Mat("CarHub", 0xB0BEC5);
            foreach (var (x, z) in new[] { (-0.86f, 1.3f), (0.86f, 1.3f), (-0.86f, -1.3f), (0.86f, -1.3f) })
            {
                var side = MathF.Sign(x);
                // The turn comes first and lays the upright cylinder on its side; the move
                // follows. In the other order the offset would be turned about the Z axis as well.
                var turn = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x - side * 0.13f, 0.34f, z);
                var tyreMesh = new MeshBuilder();
                tyreMesh.AddCylinder(tyre, Vector3.Zero, 0.34f, 0.26f, 12);
                b.Append(tyreMesh, turn);
                var hubMesh = new MeshBuilder();
                hubMesh.AddCylinder(hub, new Vector3(0, side > 0 ? 0.265f : -0.005f, 0), 0.18f, 0.01f, 8);
                b.Append(hubMesh, turn);
            }
            return b;
        }

        /// <summary>
        /// The legs hang from the root because all looks share them, while body and arms sit under
        /// each look, as they carry its colours.
        /// </summary>
        ObjectTemplate Walker()
        {
            // no collider: walkers make way for the player themselves, and a crowd of moving colliders costs the physics dearly
            var node = new TemplateNode("Pedestrian");
            node.Add(new TemplateNode("LegL", new Vector3(-0.1f, Hip, 0)) { Mesh = new TemplateMesh { Model = WalkerLeg } });
            node.Add(new TemplateNode("LegR", new Vector3(0.1f, Hip, 0)) { Mesh = new TemplateMesh { Model = WalkerLeg } });
            for (var k = 0; k < WalkerLooks; k++)
            {
                var look = node.Add(new TemplateNode("Look_" + k));
                look.Add(new TemplateNode("Body") { Mesh = new TemplateMesh { Model = WalkerBody + k } });
                // At 0.27 from the middle the inner side of the arm, at 0.21, reaches just into
                // the shoulder, whose radius is 0.23.
                look.Add(new TemplateNode("ArmL", new Vector3(-0.27f, Shoulder, 0)) { Mesh = new TemplateMesh { Model = WalkerArm + k } });
                look.Add(new TemplateNode("ArmR", new Vector3(0.27f, Shoulder, 0)) { Mesh = new TemplateMesh { Model = WalkerArm + k } });
            }
            node.AddComponent("RandomLook");
            node.AddComponent(MapComponents.CharacterNavigationController);
            node.AddComponent(MapComponents.WaypointNavigator);
            node.AddComponent("WalkCycle");
            return new ObjectTemplate { Root = node };
        }

        ObjectTemplate Car()
        {
            // no collider either: cars stop for the player well before they reach it
            var node = new TemplateNode("Car");
            // A car's look has no joints, so the look node carries the mesh itself.
            for (var k = 0; k < CarLooks; k++)
                node.Add(new TemplateNode("Look_" + k) { Mesh = new TemplateMesh { Model = CarBody + k } });
            node.Add(new TemplateNode("Wheels") { Mesh = new TemplateMesh { Model = CarWheels } });
            node.AddComponent("RandomLook");
            // cars pace at four times a walker's and hold well back from what stands ahead
            node.AddComponent(MapComponents.CharacterNavigationController).Set("Rotationspeed", 90f).Set("StopDistance", 3f)
                .Set("SpeedScale", 4f).Set("LookAhead", 7f).Set("LaneHalfWidth", 1.4f);
            // WayPointNavigator, with a capital P, is a different constant from the walker's
            // WaypointNavigator; keep each with its own template.
            node.AddComponent(MapComponents.WayPointNavigator).Set("LaneOffset", 3.2f);
            return new ObjectTemplate { Root = node };
        }
    }
}
