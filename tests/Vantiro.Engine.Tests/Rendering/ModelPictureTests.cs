/*
 * Builds a small scene by hand and checks which parts ModelPicture gathers from it and where it
 * places them. The objects are made inside the engine.Load callback, and CollectParts then fills a
 * list while the engine fixture is still alive. The materials prove which renderers were taken and
 * in what order, and the matrices prove that placement is measured from the model and not from the
 * world.
 */
using System.Numerics;

namespace Vantiro.Engine.Tests.Rendering;

public sealed class ModelPictureTests
{
    [Fact]
    public void Parts_AreEveryEnabledMeshUnderTheModel_ShownOrNot_PlacedFromTheModelsRoot()
    {
        using var engine = new EngineFixture();
        var mesh = MeshBuilder.Box(1f);
        var ballColour = new Material("Ball", Color.white);
        var metal = new Material("Metal", Color.white);
        GameObject model = null!;
        engine.Load("Pictures", () =>
        {
            // The model sits somewhere in the world, hidden, under a turned and moved parent.
            var holder = new GameObject("Holder");
            holder.transform.position = new Vector3(5f, 6f, 7f);
            holder.transform.localEulerAngles = new Vector3(0f, 90f, 0f);
            model = new GameObject("Model");
            model.transform.SetParent(holder.transform, false);
            model.transform.localPosition = new Vector3(1f, 0f, 0f);
            var own = model.AddComponent<MeshRenderer>();
            own.mesh = mesh;
            own.sharedMaterial = ballColour;
            var part = new GameObject("Part");
            part.transform.SetParent(model.transform, false);
            part.transform.localPosition = new Vector3(0f, 2f, 0f);
            part.transform.localScale = new Vector3(2f, 2f, 2f);
            var detail = part.AddComponent<MeshRenderer>();
            detail.mesh = mesh;
            detail.sharedMaterial = metal;
            part.SetActive(false);
            var off = new GameObject("Off");
            // This object stays active itself; only its renderer is disabled below, so its absence
            // from the result comes from the enabled flag.
            off.transform.SetParent(model.transform, false);
            var switchedOff = off.AddComponent<MeshRenderer>();
            switchedOff.mesh = mesh;
            switchedOff.enabled = false;
            model.SetActive(false);
        });

        var parts = new List<ModelPart>();
        new ModelPicture(model).CollectParts(parts);

        Assert.Equal([ballColour, metal], parts.Select(p => p.Material));
        // The holder's position and turn and the model's own offset of (1, 0, 0) must all drop out
        // for the root part.
        Assert.Equal(Matrix4x4.Identity, parts[0].Transform);
        Assert.Equal(new Vector3(0f, 2f, 0f), Vector3.Transform(Vector3.Zero, parts[1].Transform));
        // The point (1, 0, 0) is doubled to (2, 0, 0), then moved by (0, 2, 0).
        Assert.Equal(new Vector3(2f, 2f, 0f), Vector3.Transform(Vector3.UnitX, parts[1].Transform));
    }
}
