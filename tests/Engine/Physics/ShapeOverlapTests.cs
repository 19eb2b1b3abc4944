using System.Globalization;
using System.Numerics;
using Ringleader.Engine;
using static Ringleader.Tests.Engine.Physics.PhysicsFixture;

namespace Ringleader.Tests.Engine.Physics;

public class ShapeOverlapTests
{
    // Each row: volume A at the origin, volume B at (x, y, z), and whether they touch. Every pair is
    // set just inside (touching) and just outside (apart) of contact, by 0.01 or so.
    // A volume: "sphere R", "capsule R H x|y|z", "box X Y Z", then any of "yaw D", "roll D" (about z),
    // "scale X Y Z" (the object's own), "parent-scale S" (a parent scaled S all round); turns apply
    // last named first ("yaw 30 roll 45": rolled, then turned).
    [Theory]
    [InlineData("sphere 0.5", "sphere 0.5", 0.99, 0, 0, true)]
    [InlineData("sphere 0.5", "sphere 0.5", 1.01, 0, 0, false)]
    [InlineData("sphere 0.5", "sphere 0.5", 0, 0.99, 0, true)]                  // same place on the ground,
    [InlineData("sphere 0.5", "sphere 0.5", 0, 1.01, 0, false)]                 // heights tell them apart
    [InlineData("sphere 0.5", "sphere 0.5 scale 2 2 2", 1.49, 0, 0, true)]
    [InlineData("sphere 0.5", "sphere 0.5 scale 2 2 2", 1.51, 0, 0, false)]
    [InlineData("sphere 0.5", "sphere 0.5 scale 1 3 1", 1.99, 0, 0, true)]      // the largest axis counts
    [InlineData("sphere 0.5", "sphere 0.5 scale 1 3 1", 2.01, 0, 0, false)]
    [InlineData("sphere 0.5 parent-scale 2", "sphere 0.5", 1.49, 0, 0, true)]
    [InlineData("sphere 0.5 parent-scale 2", "sphere 0.5", 1.51, 0, 0, false)]
    [InlineData("capsule 0.5 3 y", "sphere 0.5", 0, 1.99, 0, true)]             // over the top cap
    [InlineData("capsule 0.5 3 y", "sphere 0.5", 0, 2.01, 0, false)]
    [InlineData("capsule 0.5 3 y", "sphere 0.5", 0.99, 1, 0, true)]             // beside the side
    [InlineData("capsule 0.5 3 y", "sphere 0.5", 1.01, 1, 0, false)]
    [InlineData("capsule 0.25 2 x", "sphere 0.5", 1.49, 0, 0, true)]
    [InlineData("capsule 0.25 2 x", "sphere 0.5", 1.51, 0, 0, false)]
    [InlineData("capsule 0.5 3 y roll 90", "sphere 0.5", 1.99, 0, 0, true)]     // turned to lie along x
    [InlineData("capsule 0.5 3 y roll 90", "sphere 0.5", 2.01, 0, 0, false)]
    [InlineData("capsule 0.5 2 y scale 2 1 1", "sphere 0.5", 1.49, 0, 0, true)] // radius 1, so a ball
    [InlineData("capsule 0.5 2 y scale 2 1 1", "sphere 0.5", 1.51, 0, 0, false)]
    [InlineData("capsule 0.5 2 y scale 1 3 1", "sphere 0.5", 0, 3.49, 0, true)] // height 6
    [InlineData("capsule 0.5 2 y scale 1 3 1", "sphere 0.5", 0, 3.51, 0, false)]
    [InlineData("capsule 0.5 2 y", "capsule 0.5 4 z", 0.99, 0, 0, true)]
    [InlineData("capsule 0.5 2 y", "capsule 0.5 4 z", 1.01, 0, 0, false)]
    [InlineData("capsule 0.35 1.8 y", "capsule 0.35 1.8 y", 0.69, 0, 0, true)]     // two standing men side by side,
    [InlineData("capsule 0.35 1.8 y", "capsule 0.35 1.8 y", 0.71, 0, 0, false)]    // the round test of upright capsules
    [InlineData("capsule 0.35 1.8 y yaw 30", "capsule 0.35 1.8 y yaw 75", 0.49, 0, 0.49, true)]   // turned about y: still upright
    [InlineData("capsule 0.35 1.8 y yaw 30", "capsule 0.35 1.8 y yaw 75", 0.5, 0, 0.5, false)]
    [InlineData("capsule 0.5 2 y", "capsule 0.5 2 y", 0.3, 1.9, 0.3, true)]        // one over the other: the ends' gap
    [InlineData("capsule 0.5 2 y", "capsule 0.5 2 y", 0.3, 1.92, 0.3, false)]
    [InlineData("capsule 0.5 2 y", "capsule 0.25 3 y", 0.74, -1.2, 0, true)]       // beside, overlapping in height
    [InlineData("capsule 0.5 2 y", "capsule 0.25 3 y", 0.76, -1.2, 0, false)]
    [InlineData("capsule 0.5 2 y", "capsule 0.5 2 y", 1, 0, 0, true)]              // exactly touching: the shapes' own test decides
    [InlineData("capsule 0.5 2 y", "sphere 0.5", 0, 1.5, 0, true)]
    [InlineData("sphere 0.5", "sphere 0.5", 1, 0, 0, true)]
    [InlineData("capsule 0.5 2 y parent-scale 2", "capsule 0.5 2 y", 1.49, 0, 0, true)]   // radius 1 and height 4 from the parent
    [InlineData("capsule 0.5 2 y parent-scale 2", "capsule 0.5 2 y", 1.51, 0, 0, false)]
    [InlineData("capsule 0.35 1.8 y roll 10", "capsule 0.35 1.8 y", 0.69, 0, 0, true)]    // leaning: not upright, the general test
    [InlineData("capsule 0.35 1.8 y roll 10", "capsule 0.35 1.8 y", 0.71, 0.9, 0, false)]
    [InlineData("box 2 2 2", "sphere 0.5", 1.49, 0, 0, true)]
    [InlineData("box 2 2 2", "sphere 0.5", 1.51, 0, 0, false)]
    [InlineData("box 2 2 2", "sphere 0.5", 1.35, 1.35, 0, true)]                // by an edge
    [InlineData("box 2 2 2", "sphere 0.5", 1.36, 1.36, 0, false)]
    [InlineData("box 2 2 2 yaw 45", "sphere 0.5", 1.904, 0, 0, true)]           // corner reaches 1.414
    [InlineData("box 2 2 2 yaw 45", "sphere 0.5", 1.924, 0, 0, false)]
    [InlineData("box 1 1 1 scale 4 1 1", "sphere 0.5", 2.49, 0, 0, true)]
    [InlineData("box 1 1 1 scale 4 1 1", "sphere 0.5", 2.51, 0, 0, false)]
    [InlineData("box 1 1 1 scale 4 1 1 yaw 90", "sphere 0.5", 0, 0, 2.49, true)]
    [InlineData("box 1 1 1 scale 4 1 1 yaw 90", "sphere 0.5", 0, 0, 2.51, false)]
    [InlineData("box 1 1 1 parent-scale 3", "sphere 0.5", 1.99, 0, 0, true)]
    [InlineData("box 1 1 1 parent-scale 3", "sphere 0.5", 2.01, 0, 0, false)]
    [InlineData("box 1 1 1", "box 1 1 1", 0.99, 0, 0, true)]
    [InlineData("box 1 1 1", "box 1 1 1", 1.01, 0, 0, false)]
    [InlineData("box 1 1 1", "box 1 1 1 yaw 45", 1.197, 0, 0, true)]
    [InlineData("box 1 1 1", "box 1 1 1 yaw 45", 1.217, 0, 0, false)]
    [InlineData("box 1 1 1", "box 1 1 1 roll 45", 1.197, 0, 0, true)]
    [InlineData("box 1 1 1", "box 1 1 1 roll 45", 1.217, 0, 0, false)]
    [InlineData("box 1 1 1 yaw 75", "box 1 1 1 yaw 30 roll 45", 1.2159, 0, -0.702, true)]   // edge across edge, askew to the
    [InlineData("box 1 1 1 yaw 75", "box 1 1 1 yaw 30 roll 45", 1.2332, 0, -0.712, false)]  // world: only their cross axis separates
    [InlineData("capsule 0.5 3 y", "box 2 2 2", 1.49, 0, 0, true)]
    [InlineData("capsule 0.5 3 y", "box 2 2 2", 1.51, 0, 0, false)]
    [InlineData("capsule 0.5 2 z", "box 2 2 2", 0, 0, 1.99, true)]              // end on
    [InlineData("capsule 0.5 2 z", "box 2 2 2", 0, 0, 2.01, false)]
    [InlineData("capsule 0.5 4 x", "box 2 2 2 yaw 45", 0, 0, 1.904, true)]      // side against a corner
    [InlineData("capsule 0.5 4 x", "box 2 2 2 yaw 45", 0, 0, 1.924, false)]
    [InlineData("capsule 0.25 6 x", "box 2 2 2 yaw 45", 1.5, 0, 1.654, true)]  // nearest at neither end nor middle
    [InlineData("capsule 0.25 6 x", "box 2 2 2 yaw 45", 1.5, 0, 1.674, false)]
    [InlineData("capsule 0.25 6 x yaw 45", "box 2 2 2", 1.17, 0, 1.17, true)]   // slanting past a corner edge
    [InlineData("capsule 0.25 6 x yaw 45", "box 2 2 2", 1.185, 0, 1.185, false)]
    public void Volumes_touch_exactly_when_their_shapes_meet(string a, string b, float x, float y, float z, bool touching)
    {
        var sink = Start();
        Make("A", a, Vector3.Zero);
        Make("B", b, new Vector3(x, y, z));
        Steps(1);
        Assert.Equal(touching ? new[] { "A touched B", "B touched A" } : Array.Empty<string>(), sink.Lines);
    }

    private static void Make(string name, string spec, Vector3 position)
    {
        var words = spec.Split(' ');
        float F(int i) => float.Parse(words[i], CultureInfo.InvariantCulture);
        var o = new SceneObject(name);
        var rotation = Quaternion.Identity;
        int next;
        Collider volume;
        switch (words[0])
        {
            case "sphere":
                var ball = o.AddComponent<SphereCollider>();
                ball.radius = F(1);
                volume = ball;
                next = 2;
                break;
            case "capsule":
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.radius = F(1);
                capsule.height = F(2);
                capsule.direction = "xyz".IndexOf(words[3][0]);
                volume = capsule;
                next = 4;
                break;
            default:
                var box = o.AddComponent<BoxCollider>();
                box.size = new Vector3(F(1), F(2), F(3));
                volume = box;
                next = 4;
                break;
        }
        volume.isTrigger = true;
        o.AddComponent<Rigidbody>().isKinematic = true;
        o.AddComponent<ContactRecorder>();
        o.transform.position = position;
        while (next < words.Length)
        {
            switch (words[next])
            {
                case "yaw": rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, F(next + 1) * MathUtil.Deg2Rad); next += 2; break;
                case "roll": rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, F(next + 1) * MathUtil.Deg2Rad); next += 2; break;
                case "scale": o.transform.localScale = new Vector3(F(next + 1), F(next + 2), F(next + 3)); next += 4; break;
                case "parent-scale":
                    var parent = new SceneObject(name + " parent");
                    parent.transform.position = position;
                    parent.transform.localScale = new Vector3(F(next + 1));
                    o.transform.SetParent(parent.transform, false);
                    o.transform.localPosition = Vector3.Zero;
                    next += 2;
                    break;
                default: throw new ArgumentException($"unknown word '{words[next]}' in '{spec}'");
            }
        }
        o.transform.rotation = rotation;
    }
}
