/*
 * Steers a pedestrian frame by frame, including a crossing that spans several frames. On a link,
 * Update stores the crosswalk, the far end and the current position, then completes the link. A
 * later frame off the link sends it back to the near kerb to wait, and OnCrosswalkStateChanged
 * starts the crossing, at once or through the subscription. Reaching the far kerb resumes the main
 * destination, while FixedUpdate holds the bones of a standing pedestrian.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.City;

// Frame step: walking, waiting, hurrying and standing up.
public partial class Citizen
{
    protected override void Update()
    {
        var navigation = agent;
        if (!navigation.Exists())
        {
            return;
        }
        if (!IsKnockedDown && walkable)
        {
            if (!navigation.Enabled)
            {
                navigation.Enabled = true;
                if (mainDestination != Vector3.Zero)
                {
                    MoveToPosition(mainDestination);
                }
                return;
            }
            // Off the graph the agent is switched off, and the branch above switches it on again
            // next frame, so placement is retried.
            if (!navigation.isOnGraph)
            {
                navigation.Enabled = false;
                return;
            }
            var line = CrosswalkLine;
            if (line is not null && !navigation.isOnLink && !IsWaitingCrosswalk && !IsPassingCrosswalk)
            {
                IsWaitingCrosswalk = true;
                OnWaitingCrosswalk(line);
                // Subscribed before the direct call, because OnCrosswalkStateChanged unsubscribes;
                // the other order would leave the handler attached during the crossing.
                Subscribe(line);
                if (line.AvailableToCross)
                {
                    OnCrosswalkStateChanged(line, true);
                }
            }
            if (navigation.isOnLink)
            {
                var link = navigation.currentLink;
                CrosswalkLine = link.Link.Exists() ? link.Link.GetComponent<CrosswalkLine>() : null;
                crosswalkDestination = link.EndPosition;
                // Taken before the link completes, since OnWaitingCrosswalk returns the pedestrian
                // to this spot.
                tempPosition = Transform.Position;
                navigation.CompleteLink();
            }
            if (IsPassingCrosswalk && CrosswalkLine is not null && !CrosswalkLine.AvailableToCross)
            {
                // The crosswalk closed mid-crossing, so it speeds up gradually: from 1.5 toward 4
                // in a 0.02 s frame, the factor 0.04 gives 1.6.
                navigation.speed = Maths.Lerp(navigation.speed, runSpeed, 2f * Time.DeltaTime);
            }
            else
            {
                navigation.speed = walkSpeed;
            }
        }

        UpdateAnimator();

        if (!IsKnockedDown && walkable && navigation.hasPath)
        {
            if (navigation.pathStatus == NavigationPathStatus.Partial && GameTimer.LongUpdateInterval)
            {
                OnRequestNewDestination();
            }
            else if (navigation.remainingDistance <= navigation.stoppingDistance + STOPPING_DISTANCE_OFFSET)
            {
                if (IsOnCrosswalk)
                {
                    if (IsPassingCrosswalk)
                    {
                        // The line is passed on before it is cleared; clearing both fields lets
                        // the next arrival count as a real destination.
                        OnExitCrosswalk(CrosswalkLine!);
                        CrosswalkLine = null;
                        IsPassingCrosswalk = false;
                    }
                    else if (IsWaitingCrosswalk && Speed < WAITING_TURN_SPEED)
                    {
                        TurnToward(crosswalkDestination, Time.DeltaTime * navigation.acceleration);
                    }
                }
                else
                {
                    OnReachDestination(navigation.destination);
                }
            }
        }

        // A pedestrian that is down is not steered: it becomes an obstacle for the others.
        navigation.Enabled = walkable && !IsKnockedDown;
        if (obstacle.Exists())
        {
            obstacle.Enabled = !navigation.Enabled;
        }
    }

    protected override void FixedUpdate()
    {
        // While it stands the animation holds the bones, whatever the ragdoll bodies do.
        if (ragdollPhysical && !IsKnockedDown && animator.Exists() && animator.Enabled)
        {
            // This also zeroes the velocities, so the bodies carry no speed from one physics step
            // to the next.
            RestorePose();
        }
    }
}
