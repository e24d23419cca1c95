/*
 * Tests how a camera takes cull distances per layer from the scene's LayerCullDistances list,
 * scaled by the quality settings' detail bias. SceneDistances supplies the list and CullableCamera
 * a camera with a preset of its own. The list has to exist before the camera, because the
 * distances are applied as soon as the component is added. Later changes of the bias reach the
 * camera through the quality event or by enabling the component again.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class LayerCullableCameraTests
{
    /// <summary>
    /// Masks hold one bit per layer. The first entry covers layers 3 and 5, and the last covers
    /// layer 5 again, so the order of the list decides that layer's distance.
    /// </summary>
    private static LayerCullDistances SceneDistances(TestWorld world)
    {
        var distances = world.Add<LayerCullDistances>("Cull Distances");
        distances.layerDistances.Add(new LayerCullDistances.LayerDistance { name = "props", mask = (1 << 3) | (1 << 5), distance = 100 });
        distances.layerDistances.Add(new LayerCullDistances.LayerDistance { name = "none", mask = 0, distance = 7 });
        distances.layerDistances.Add(new LayerCullDistances.LayerDistance { name = "trees", mask = 1 << 5, distance = 250 });
        return distances;
    }

    /// <summary>
    /// Layer 9 is in none of the scene's masks, so its 42 shows whether the camera's own values
    /// survive. The preset must be assigned before LayerCullableCamera is added, since adding it
    /// applies the scene's distances.
    /// </summary>
    private static Camera CullableCamera(TestWorld world)
    {
        var obj = world.Create("Camera");
        var camera = obj.AddComponent<Camera>();
        var preset = new float[Camera.LayerCount];
        preset[9] = 42f;
        camera.LayerCullDistances = preset;
        obj.AddComponent<LayerCullableCamera>();
        return camera;
    }

    [Fact]
    public void EntriesSetTheirLayersInListOrderAndLeaveOtherLayersAlone()
    {
        using var world = new TestWorld();
        SceneDistances(world);
        var camera = CullableCamera(world);

        var distances = camera.LayerCullDistances;
        Assert.Equal(100f, distances[3]);
        // The later entry wins for a shared layer; an empty mask changes nothing.
        Assert.Equal(250f, distances[5]);
        Assert.Equal(42f, distances[9]);
        Assert.Equal(0f, distances[0]);
    }

    [Fact]
    public void AHigherDetailBiasScalesTheDistancesAtTheNextQualityChange()
    {
        using var world = new TestWorld();
        SceneDistances(world);
        var camera = CullableCamera(world);
        world.Step();

        QualitySettings.LodBias = 2f;
        // Changing the bias does nothing by itself. The event below triggers the recalculation:
        // 100 * 2 = 200 and 250 * 2 = 500.
        Assert.Equal(100f, camera.LayerCullDistances[3]);
        GlobalEvents.OnQualitylevelChanged(QualitySettings.Level);

        Assert.Equal(200f, camera.LayerCullDistances[3]);
        Assert.Equal(500f, camera.LayerCullDistances[5]);
    }

    [Fact]
    public void ADisabledCameraIgnoresQualityChangesUntilEnabledAgain()
    {
        using var world = new TestWorld();
        SceneDistances(world);
        var camera = CullableCamera(world);
        var cullable = camera.GetComponent<LayerCullableCamera>()!;
        cullable.Enabled = false;

        QualitySettings.LodBias = 0.5f;
        GlobalEvents.OnQualitylevelChanged(0);
        Assert.Equal(100f, camera.LayerCullDistances[3]);

        // Enabling applies the current bias without waiting for another event: 100 * 0.5 = 50.
        cullable.Enabled = true;
        Assert.Equal(50f, camera.LayerCullDistances[3]);
    }

    /// <summary>
    /// Neither start-up nor a quality event may overwrite or clear the camera's array when the
    /// scene has no list.
    /// </summary>
    [Fact]
    public void WithoutSceneDistancesTheCameraKeepsItsOwn()
    {
        using var world = new TestWorld();
        var camera = CullableCamera(world);
        world.Step();
        GlobalEvents.OnQualitylevelChanged(1);

        Assert.Equal(42f, camera.LayerCullDistances[9]);
        Assert.Equal(0f, camera.LayerCullDistances[3]);
    }
}
