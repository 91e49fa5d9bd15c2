/*
 * Checks the orthographic camera's conversions and the raycasts built on them. Both tests share a
 * tilted camera over a 540 by 960 screen, and the second aims its ray by projecting a known world
 * point.
 */
using System.Numerics;
using GearSort.Platform;

namespace GearSort.Tests.Platform;

public class CameraPhysicsTests
{
    /// <summary>
    /// The host is created first, though its reference is dropped, because the objects and the
    /// screen size below depend on it.
    /// </summary>
    static Camera MakeCamera()
    {
        _ = new HeadlessHost(width: 540, height: 960);
        var go = new GameObject("cam") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = 7.3f;
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -55f * MathUtil.Deg2Rad);
        go.transform.position = new Vector3(2, 20, 16);
        return cam;
    }

    [Fact]
    public void World_and_screen_conversions_agree_and_x_grows_to_the_right()
    {
        var cam = MakeCamera();
        var w = new Vector3(1, 0, 2);
        var s = cam.WorldToScreenPoint(w);
        // The screen point keeps its depth, which is what lets the way back recover the same world
        // point.
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(w, back) < 1e-3f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(3, 0, 2)).X > s.X);
        // Nearer rows (larger z) appear lower on screen.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 5)).Y < s.Y);
        // One world unit across is height / (2 * size) pixels.
        Assert.Equal(960f / 14.6f, cam.WorldToScreenPoint(new Vector3(2, 0, 2)).X - s.X, 2);
    }

    [Fact]
    public void Ray_meets_the_nearest_box_on_the_mask_within_its_reach()
    {
        var cam = MakeCamera();
        var a = new GameObject("a") { layer = LayerMask.NameToLayer("GridLayer") };
        a.transform.position = new Vector3(1, 0, 2);
        a.AddComponent<BoxCollider>();
        var b = new GameObject("b");
        // Box b sits five units nearer the camera on the same line of sight, but outside
        // GridLayer. The masked ray must pass through it to reach a, while the unmasked one stops
        // at b.
        b.transform.position = new Vector3(1, 0, 2) - cam.viewDirection * 5;
        b.AddComponent<BoxCollider>();
        var s = cam.WorldToScreenPoint(new Vector3(1, 0, 2));
        var ray = cam.ScreenPointToRay(s);

        Assert.True(Physics.Raycast(ray, out var hit, 500f, LayerMask.GetMask("GridLayer")));
        Assert.Same(a, hit.gameObject);
        Assert.True(Physics.Raycast(ray, out hit, 500f));
        Assert.Same(b, hit.gameObject);
        // Box a is about 24 units along the view, so a reach of 5 falls short.
        Assert.False(Physics.Raycast(ray, out _, 5f, LayerMask.GetMask("GridLayer")));
        // The same ray hit a before, so only its being inactive can explain the miss.
        a.SetActive(false);
        Assert.False(Physics.Raycast(ray, out _, 500f, LayerMask.GetMask("GridLayer")));
    }
}
