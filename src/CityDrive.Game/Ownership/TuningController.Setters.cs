/*
 * Applies each tuning choice to the car and records it in currentState. The look setters change
 * materials, wheels, suspension, doors and kits at once, whereas the tier setters at the end only
 * store an index for RecalculateControllerValues. Indexes are clamped to the option lists and
 * positions to 0 to 1 before they are stored. Setters build on one another: a new paint, wheel or
 * subwoofer takes its colour from the state, and a new spoiler takes its finish from the body. The
 * materials made for body, rims and glass are kept in fields so that later colour changes can
 * reach them.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

// The tuning chain's setters at its end: each choice is applied to the car's model and state.
public partial class TuningController
{
    public override void SetChasisMaterial(int material)
    {
        var list = config?.chasisMaterialConfigs;
        if (list is null || list.Count == 0)
        {
            Log.ErrorFormat("The car {0} has no paint options.", carId);
            return;
        }
        int index = Maths.Clamp(material, 0, list.Count - 1);
        // Stored before the material is checked, so an option without a material is still recorded
        // as chosen while the car keeps its old paint.
        currentState.chasisMaterial = index;
        var option = list[index];
        if (option.material is null)
        {
            Log.ErrorFormat("The paint option {0} of car {1} has no material.", index, carId);
            return;
        }
        // The tint and finish go onto a copy; writing them to the option's own material would
        // change every car that uses it.
        var paint = new Material(option.material);
        var settings = option.materialSettings;
        if (settings is not null)
        {
            paint.SetFloat(METALLIC, settings.metallic);
            // Smoothness goes into both properties, and ApplyMaterialParametersToSpoiler copies
            // both, so the two have to be kept together.
            paint.SetFloat(GLOSSINESS, settings.smoothness);
            paint.SetFloat(GLOSS_MAP_SCALE, settings.smoothness);
            paint.SetColor(MaterialPainter.MASK_COLOR, settings.customColor);
        }
        // The stored body colour is laid over the new paint only if the paint allows it and the
        // model offers body colours. Otherwise the paint keeps the colour of its material.
        if ((settings?.colorable ?? true) && config!.chasisColor)
        {
            MaterialPainter.ApplyTint(paint, currentState.chasisColor);
        }
        foreach (var holder in chasisRenderers)
        {
            var renderer = holder.Exists() ? holder.Renderer : null;
            if (renderer is not null)
            {
                // The shared slot: every body part of this car shows the same paint.
                MaterialPainter.ApplyMaterial(paint, holder.materialIndex, renderer, shared: true);
            }
        }
        // The spoiler has its own material, so it does not follow the body's shared slot and has
        // to be given the new values.
        if (currentSpoiler.Exists())
        {
            ApplyMaterialParametersToSpoiler(paint);
        }
        // The copy this paint replaces is shown nowhere any more.
        if (paintCopy is not null && paintCopy != paint)
        {
            World.Destroy(paintCopy);
        }
        paintCopy = paint;
    }

    // The body's paint copy made by this car, freed when a new paint replaces it.
    private Material? paintCopy;

    public override void SetChasisColor(Color color)
    {
        // Stored even if nothing can be tinted now. A colour chosen under a fixed-colour paint
        // then appears when SetChasisMaterial fits a colourable one.
        currentState.chasisColor = color;
        if (config is null)
        {
            return;
        }
        // The paint is only asked when the model offers paints; without that switch the colour is
        // applied directly.
        if (config.chasisMaterial && !CurrentPaintColorable())
        {
            return;
        }
        Material? last = null;
        foreach (var holder in chasisRenderers)
        {
            var paint = SharedSlot(holder);
            if (paint is not null)
            {
                // Tints the material in the slot in place and makes no new copy. Holders that
                // share one material simply tint it again with the same colour.
                MaterialPainter.ApplyTint(paint, color);
                last = paint;
            }
        }
        if (currentSpoiler.Exists() && last is not null)
        {
            // Runs after the tint, because the spoiler copies its colour from the material. With
            // several body materials, the last one found is used.
            ApplyMaterialParametersToSpoiler(last);
        }
    }

    /// <summary>Gives the mounted spoiler the paint's colour and finish.</summary>
    public void ApplyMaterialParametersToSpoiler(Material paint)
    {
        if (!currentSpoiler.Exists() || config is null)
        {
            return;
        }
        // The stock spoiler's material is kept in spoilerMaterial on first use and used again
        // whenever that spoiler is mounted. Other spoilers use the material on their own renderer.
        bool stock = currentState.spoiler == config.defaultSpoiler;
        if (stock && spoilerMaterial is null)
        {
            spoilerMaterial = currentSpoiler.material;
        }
        var target = stock ? spoilerMaterial : currentSpoiler.material;
        if (target is null)
        {
            return;
        }
        target.SetColor(MaterialPainter.MASK_COLOR, paint.GetColor(MaterialPainter.MASK_COLOR));
        target.SetFloat(METALLIC, paint.GetFloat(METALLIC));
        target.SetFloat(GLOSSINESS, paint.GetFloat(GLOSSINESS));
        target.SetFloat(GLOSS_MAP_SCALE, paint.GetFloat(GLOSS_MAP_SCALE));
        // Only slot 0 of the spoiler is painted, and not as a shared material, unlike the body.
        MaterialPainter.ApplyMaterial(target, 0, currentSpoiler, shared: false);
    }

    public override void SetWheel(int wheel)
    {
        var list = config?.wheelConfigs;
        if (list is null || list.Count == 0)
        {
            Log.ErrorFormat("The car {0} has no wheel options.", carId);
            return;
        }
        int index = Maths.Clamp(wheel, 0, list.Count - 1);
        currentState.wheel = index;
        // The rim material and disc scalers belong to the wheels about to be removed. Left in
        // place, the old rim would be put on the new wheels and SetWheelDiscSize would reach for
        // discarded ones.
        wheelMaterial = null;
        wheelScales.Clear();
        var option = list[index];
        // Reported but not returned from: the old wheels are still removed below, so the car is
        // left without wheel models.
        if (option.prefab is null)
        {
            Log.ErrorFormat("The wheel option {0} of car {1} has no template.", index, carId);
        }
        foreach (var collider in wheelColliders)
        {
            var model = collider.Exists() ? collider.wheelModel : null;
            if (model is null)
            {
                continue;
            }
            // Runs backwards, so that a child leaving its parent does not shift the indexes still
            // to be visited.
            for (int i = model.ChildCount - 1; i >= 0; i--)
            {
                PrefabPool.Destroy(model.GetChild(i).SceneObject);
            }
            if (option.prefab is null)
            {
                continue;
            }
            var instance = PrefabPool.Instantiate(option.prefab, model.Position, model.Rotation, model);
            instance.Transform.LocalPosition = option.positionOffset;
            instance.Transform.LocalRotation = Maths.Euler(option.rotationOffset);
            instance.Transform.LocalScale = new Vector3(option.scale * config!.wheelsScale);
            var wheelRenderer = instance.GetComponentInChildren<CarWheelRenderer>(true);
            var renderer = wheelRenderer?.Renderer;
            if (renderer is not null)
            {
                // The first wheel with a rim supplies the copy and the others are given the same
                // one. A single tint in SetWheelColor therefore colours them all.
                if (wheelMaterial is null && SharedSlot(wheelRenderer!) is { } rim)
                {
                    wheelMaterial = new Material(rim);
                }
                if (wheelMaterial is not null)
                {
                    MaterialPainter.ApplyMaterial(wheelMaterial, wheelRenderer!.materialIndex, renderer, shared: true);
                }
            }
            var scaler = instance.GetComponentInChildren<WheelScale>(true);
            if (scaler is not null)
            {
                // The scaler gets this option's size limits here; SetWheelDiscSize later gives it
                // the actual scale.
                scaler.Init(option.minDiscSize, option.maxDiscSize);
                wheelScales.Add(scaler);
            }
        }
        // A rim that cannot be coloured keeps its own look, and the stored colour waits for one
        // that can.
        if (option.colorable && config!.wheelColor)
        {
            SetWheelColor(currentState.wheelColor);
        }
        if (config!.wheelDiscSize && option.changeDiscSize && wheelScales.Count > 0)
        {
            // Comes last because SetWheelDiscSize works through wheelScales, which the loop above
            // has just filled. The size is the one stored for this wheel, so switching back to a
            // wheel brings back its own setting.
            SetWheelDiscSize(index, currentState.GetDiskSize(index, list, config.defaultWheelDiscSize));
        }
    }

    public override void SetWheelColor(Color wheelColor)
    {
        currentState.wheelColor = wheelColor;
        // Before a rim has been mounted there is nothing to tint, so the colour is only stored and
        // SetWheel applies it later.
        if (wheelMaterial is not null)
        {
            MaterialPainter.ApplyTint(wheelMaterial, wheelColor);
        }
    }

    public override void SetGlassColor(Color color)
    {
        currentState.glassColor = color;
        // Maps alpha 0 to 1 onto MinGlassTint to 1, so even alpha 0 leaves the minimum tint. If
        // the minimum were 0.2, alpha 0.5 would give 0.2 + 0.8 * 0.5 = 0.6.
        float strength = MinGlassTint + (1f - MinGlassTint) * Maths.Clamp01(color.A);
        // The first successful call copies the first pane's material and puts it on all the panes;
        // later calls only tint that copy. If the first pane has no material, nothing is shown and
        // the next call tries again.
        if (glassMaterial is null)
        {
            var first = toneRenderers.Count > 0 && toneRenderers[0].Exists() ? SharedSlot(toneRenderers[0]) : null;
            if (first is null)
            {
                return;
            }
            glassMaterial = new Material(first);
            foreach (var holder in toneRenderers)
            {
                var renderer = holder.Exists() ? holder.Renderer : null;
                if (renderer is not null)
                {
                    MaterialPainter.ApplyMaterial(glassMaterial, holder.materialIndex, renderer, shared: true);
                }
            }
        }
        MaterialPainter.ApplyTint(glassMaterial, new Color(color.R, color.G, color.B, strength));
    }

    public override void SetWheelDiscSize(int index, float discSize)
    {
        if (config is null)
        {
            return;
        }
        float position = Maths.Clamp01(discSize);
        // The position is stored before the checks below, so it is kept even for a wheel whose
        // disc cannot change.
        currentState.SetDiskSize(index, config.wheelConfigs, position, config.defaultWheelDiscSize);
        var option = config.wheelsConfig?.TryGet(index);
        if (option is null || !config.wheelDiscSize || !option.changeDiscSize)
        {
            return;
        }
        // The limits come from the wheel at index while wheelScales holds the mounted wheels, so
        // index has to be the mounted wheel for the sizes to fit.
        float scale = TuningState.FromPosition(position, option.minDiscSize, option.maxDiscSize);
        foreach (var scaler in wheelScales)
        {
            if (scaler.Exists())
            {
                scaler.scaleForce = scale;
                scaler.ChangeWheelScale();
            }
        }
    }

    public override void SetFrontClirrens(float clirrens)
    {
        // The state holds the position from 0 to 1 and RideHeight turns it into a distance. Both
        // wheels of the axle get the same value, and a missing wheel is skipped.
        currentState.frontClirrens = Maths.Clamp01(clirrens);
        float distance = RideHeight(currentState.frontClirrens);
        SetSuspension(carController?.FrontRightWheelCollider, distance);
        SetSuspension(carController?.FrontLeftWheelCollider, distance);
    }

    public override void SetRearClirrens(float clirrens)
    {
        currentState.rearClirrens = Maths.Clamp01(clirrens);
        float distance = RideHeight(currentState.rearClirrens);
        SetSuspension(carController?.RearRightWheelCollider, distance);
        SetSuspension(carController?.RearLeftWheelCollider, distance);
    }

    public override void SetFrontCamber(float camber)
    {
        // As with ride height, the position is stored and the angle worked out from it. Left and
        // right get the same number, with no change of sign here.
        currentState.frontCamber = Maths.Clamp01(camber);
        float degrees = Camber(currentState.frontCamber);
        SetCamber(carController?.FrontRightWheelCollider, degrees);
        SetCamber(carController?.FrontLeftWheelCollider, degrees);
    }

    public override void SetRearCamber(float camber)
    {
        currentState.rearCamber = Maths.Clamp01(camber);
        float degrees = Camber(currentState.rearCamber);
        SetCamber(carController?.RearRightWheelCollider, degrees);
        SetCamber(carController?.RearLeftWheelCollider, degrees);
    }

    public override void SetCarNumber(string number)
    {
        currentState.carNumber = number;
        // The state keeps a null number as it was given, but the plates are handed an empty text
        // instead.
        string text = number ?? string.Empty;
        if (carNumber.Exists())
        {
            carNumber.UpdateNumber(text);
        }
        foreach (var plate in carNumbers)
        {
            if (plate.Exists())
            {
                plate.UpdateNumber(text);
            }
        }
    }

    public override void SetDoors(int doors)
    {
        var list = config?.doorConfigs;
        if (list is null || list.Count == 0)
        {
            // Without door options the index falls back to 0 and the doors themselves are left as
            // they are.
            currentState.door = 0;
            return;
        }
        int index = Maths.Clamp(doors, 0, list.Count - 1);
        currentState.door = index;
        var option = list[index];
        foreach (var part in carParts)
        {
            if (!part.Exists() || (part.type != CarPartType.DOOR_FL && part.type != CarPartType.DOOR_FR))
            {
                continue;
            }
            var door = part.GetComponent<InteractiveCarPart>();
            if (door is null)
            {
                continue;
            }
            door.Reset();
            door.moveOnInteract = option.move;
            door.rotateOnInteract = option.rotate;
            bool right = part.type == CarPartType.DOOR_FR;
            // Options describe the left door and are mirrored for the right one. An offset of
            // (-0.1, 0.2, 0) becomes (0.1, 0.2, 0), and a turn of (10, 60, 5) becomes (10, -60,
            // -5).
            var offset = right ? new Vector3(-option.position.X, option.position.Y, option.position.Z) : option.position;
            var turn = right ? new Vector3(option.rotation.X, -option.rotation.Y, -option.rotation.Z) : option.rotation;
            // Both targets are measured from the closed pose, not the present one, so choosing
            // doors repeatedly does not add the offsets up.
            door.targetLocalPosition = door.ClosedLocalPosition + offset;
            door.targetLocalRotation = Maths.ToEuler(door.ClosedLocalRotation) + turn;
        }
    }

    public override void SetSpoiler(int spoiler)
    {
        var list = config?.spoilerConfigs ?? new List<BodyKitConfig>();
        // SetBodyKit removes the old spoiler and writes the clamped index into the state. Without
        // options it mounts nothing and leaves index 0.
        spoilerObject = SetBodyKit(spoiler, ref currentState.spoiler, spoilerObject, list, out _);
        currentSpoiler = spoilerObject?.GetComponentInChildren<Renderer>(true);
        // A newly mounted spoiler does not have the body's finish yet, so it is taken from the
        // first body renderer.
        if (currentSpoiler is not null && chasisRenderers.Count > 0 && SharedSlot(chasisRenderers[0]) is { } paint)
        {
            ApplyMaterialParametersToSpoiler(paint);
        }
        var airBrake = GetComponentInChildren<AirBrakeInteraction>(true);
        if (airBrake is not null)
        {
            // The air brake works only while no spoiler is mounted; an option without a template
            // counts as none.
            airBrake.Enabled = spoilerObject is null;
        }
    }

    public override void SetPoliceFlasher(int flasher)
    {
        var list = config?.policeFlasherConfigs ?? new List<BodyKitConfig>();
        currentPoliceFlasher = SetBodyKit(flasher, ref currentState.policeFlasher, currentPoliceFlasher, list, out _);
    }

    public override void SetMainStroboscope(int stroboscope)
    {
        var list = config?.mainStroboscopeConfigs ?? new List<SymmetricBodyKitConfig>();
        // Unlike the flasher, this kit can be a pair, so SetSymmetricKit also passes the option's
        // offsets to it.
        currentMainStroboscope = SetSymmetricKit(stroboscope, ref currentState.mainStroboscope, currentMainStroboscope, list);
    }

    public override void SetSecondaryStroboscope(int stroboscope)
    {
        var list = config?.secondaryStroboscopeConfigs ?? new List<SymmetricBodyKitConfig>();
        currentSecondaryStroboscope = SetSymmetricKit(stroboscope, ref currentState.secondaryStroboscope, currentSecondaryStroboscope, list);
    }

    public override void SetRearStroboscope(int stroboscope)
    {
        var list = config?.rearStroboscopeConfigs ?? new List<SymmetricBodyKitConfig>();
        // The object stored here is the one the chassis events move between parents, so it must
        // stay the mounted kit.
        currentRearStroboscope = SetSymmetricKit(stroboscope, ref currentState.rearStroboscope, currentRearStroboscope, list);
    }

    public override void SetSubwoofer(int subwoofer)
    {
        var list = config?.subwooferConfigs ?? new List<SubwooferBodyKitConfig>();
        subwooferObject = SetBodyKit(subwoofer, ref currentState.subwoofer, subwooferObject, list, out var option);
        currentSubwoofer = subwooferObject?.GetComponentInChildren<Renderer>(true);
        if (currentSubwoofer is not null)
        {
            // The option cannot be null here: SetBodyKit returns an object only together with its
            // option. That also means config is set, since without it the list would be empty.
            currentSubwoofer.shadowCastingMode = option!.castShadows ? ShadowCastingMode.On : ShadowCastingMode.Off;
            // Sets the visibility for the trunk as it stands now; the trunk events take over from
            // there. A car without a trunk part counts as closed.
            currentSubwoofer.Enabled = config!.showSubwooferAlways || (Part(CarPartType.TRUNK)?.IsOpened ?? false);
        }
        // The new subwoofer comes with its own material, so the stored colour has to be applied
        // again.
        SetSubwooferColor(currentState.subwoowerColor);
    }

    public override void SetSubwooferColor(Color color)
    {
        currentState.subwoowerColor = color;
        if (currentSubwoofer.Exists() && currentSubwoofer.material is { } glow)
        {
            glow.SetColor(EMISSION_COLOR, color);
        }
    }

    /// <summary>
    /// Stores the index only. The controller's figures change when RecalculateControllerValues next
    /// runs, so several tiers can be set before one recalculation.
    /// </summary>
    public override void SetPistonsTear(int pistons) => currentState.pistonsTear = ClampTier(pistons, config?.pistonConfigs.Count);

    public override void SetCylindersTear(int cylineders) => currentState.cylindersTear = ClampTier(cylineders, config?.cylinderConfigs.Count);

    public override void SetClutchTear(int clutch) => currentState.clutchTear = ClampTier(clutch, config?.clutchConfigs.Count);

    public override void SetGearBoxTear(int gearBox) => currentState.gearBoxTear = ClampTier(gearBox, config?.gearBoxConfigs.Count);

    public override void SetExhaustTear(int exhaust) => currentState.exhaustTear = ClampTier(exhaust, config?.exhaustConfigs.Count);

    public override void SetFuelSystemTear(int fuelSystem) => currentState.fuelSystemTear = ClampTier(fuelSystem, config?.fuelSystemConfigs.Count);

    public override void SetAirSystemTear(int airSystem) => currentState.airSystemTear = ClampTier(airSystem, config?.airSystemConfigs.Count);

    public override void SetTurboTear(int turbo) => currentState.turboTear = ClampTier(turbo, config?.turboConfigs.Count);

    public override void SetBrakesTear(int brakes) => currentState.brakesTear = ClampTier(brakes, config?.brakeConfigs.Count);

    public override void SetWeightReduction(int weightReduction) =>
        currentState.weightReduction = ClampTier(weightReduction, config?.weightReductionConfigs.Count);

    /// <summary>
    /// Without a config the count is null and the tier is 0, as for an empty list. With three
    /// options, tier 5 becomes 2 and tier -1 becomes 0.
    /// </summary>
    private static int ClampTier(int tier, int? count) => count is > 0 ? Maths.Clamp(tier, 0, count.Value - 1) : 0;
}
