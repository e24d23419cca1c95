using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The hitch button on a trailer: unhitches a hitched trailer, or hitches it to the nearest car's
/// hitch within reach, or tells the player that no car is near. The search runs a few times a
/// second while the button is on screen.
/// </summary>
public class TrailerInteractiveThumb : ButtonThumb
{
    public const float SEARCH_PERIOD = 0.33f;
    public const float POPUP_TIME = 8f;
    public const float POPUP_FADE_TIME = 0.2f;

    public int carLayer;
    public float distance = 10f;
    public string popupTitleTextId = string.Empty;
    public string noCarsNearMessageTextId = string.Empty;

    public Trailer? trailer;
    public TrailerConnection? connectionNear;

    private readonly Collider[] found = new Collider[32];
    private Routine? search;
    private WaitForSeconds? wait;

    protected override void Awake()
    {
        base.Awake();
        trailer = GetComponentInParent<Trailer>();
    }

    public override void OnThumbCreated(SceneObject thumb)
    {
        base.OnThumbCreated(thumb);
        StopRoutine(search);
        search = StartRoutine(Search());
    }

    public override void OnThumbDestroyed()
    {
        base.OnThumbDestroyed();
        StopRoutine(search);
        search = null;
    }

    private IEnumerator Search()
    {
        wait ??= new WaitForSeconds(SEARCH_PERIOD);
        while (true)
        {
            FindConnection();
            yield return wait;
        }
    }

    /// <summary>Looks for the first car hitch whose colliders reach within the button's distance.</summary>
    public void FindConnection()
    {
        if (trailer is not null && trailer.IsConnected)
        {
            return;
        }
        connectionNear = null;
        int n = Physics.OverlapSphereNonAlloc(Transform.Position, distance, found, carLayer, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var hitch = found[i].SceneObject.GetComponentInParent<TrailerConnection>();
            if (hitch is not null)
            {
                connectionNear = hitch;
                break;
            }
        }
        Array.Clear(found, 0, n);
    }

    public override void OnInteract()
    {
        base.OnInteract();
        if (trailer is null)
        {
            return;
        }
        if (trailer.IsConnected)
        {
            trailer.Connection!.Disconnect();
            return;
        }
        if (connectionNear is not null)
        {
            connectionNear.Connect(trailer);
            return;
        }
        UIPopup.ShowPopup(popupTitleTextId, noCarsNearMessageTextId, true, POPUP_TIME, POPUP_FADE_TIME);
    }
}
