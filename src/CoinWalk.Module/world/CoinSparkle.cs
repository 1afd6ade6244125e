/*
 * Throws a fixed set of small spheres out from a point and shrinks them to nothing. Burst places
 * the holder before adding the component, because Awake takes that position as the origin; Update
 * then ages the burst and Place derives each spark from its age.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Module.World;

/// <summary>A short burst of golden sparks where a coin was caught; it removes itself when they have faded.</summary>
public sealed class CoinSparkle : Component
{
    const int Sparks = 14;
    const float Life = 0.7f;

    static readonly Material spark = new(new Color(1f, 0.86f, 0.3f)) { Name = "Spark", Unlit = true, Emissive = new Color(0.4f, 0.3f, 0.05f) };

    readonly Transform[] sparks = new Transform[Sparks];
    readonly Vector3[] velocity = new Vector3[Sparks];
    Vector3 origin;
    float age;

    public static CoinSparkle Burst(Scene scene, Vector3 at)
    {
        var holder = scene.CreateObject("CoinSparkle");
        holder.Transform.Position = at;
        return holder.AddComponent<CoinSparkle>();
    }

    protected override void Awake()
    {
        origin = Transform.Position;
        for (var i = 0; i < Sparks; i++)
        {
            // evenly round the coin (golden angle), some higher than others
            var a = i * 2.39996f;
            // The remainder is 0 for even sparks and 7 for odd ones, so up is 0.35 or 0.6 and the
            // rise speed 2.9 or 3.4.
            var up = 0.35f + 0.5f * ((i * 7 % Sparks) / (float)Sparks);
            velocity[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (1.6f + 0.6f * (i % 3)) + new Vector3(0, 2.2f + 2f * up, 0);
            var o = GameObject.Scene!.CreateObject("Spark");
            o.Transform.SetParent(Transform, worldPositionStays: false);
            var r = o.AddComponent<MeshRenderer>();
            r.Primitive = PrimitiveShape.Sphere;
            r.Material = spark;
            sparks[i] = o.Transform;
        }
        Place();
    }

    protected override void Update()
    {
        age += Engine.Time.DeltaTime;
        // Leaving before Place keeps the size from reaching zero or below.
        if (age >= Life)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Place();
    }

    void Place()
    {
        var size = 0.14f * (1f - age / Life);
        for (var i = 0; i < Sparks; i++)
        {
            // Worked out from the age, so frame rate doesn't bend the path; at 0.7 s an odd spark
            // is 2.38 - 2.205 = 0.175 above the origin.
            sparks[i].Position = origin + velocity[i] * age + new Vector3(0, -4.5f * age * age, 0);
            sparks[i].LocalScale = new Vector3(size);
        }
    }
}
