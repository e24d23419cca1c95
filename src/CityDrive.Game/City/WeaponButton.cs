using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>
/// One button of the weapon wheel. Sliding the finger onto it selects its weapon, off it clears
/// the selection; a button of a weapon not owned is switched off and takes no pointer events.
/// </summary>
public class WeaponButton : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Lerp rate of the scale and colour toward their targets, per second.</summary>
    public const float FADE_SPEED = 8f;

    /// <summary>The weapon it stands for; none for the no-weapon button.</summary>
    public string? id;
    public Image? image;
    public Color idleColor = Color.White;
    public Color selectedColor = new(1f, 0.92f, 0.016f);
    public Color disabledColor = new(0.5f, 0.5f, 0.5f);
    public float idleScale = 1f;
    public float selectedScale = 1.2f;
    public float disabledScale = 1f;
    public bool Selected;

    static WeaponButton()
    {
        ProcessState.Register(() => onWeaponSelected = null);
    }

    /// <summary>The finger entered a button (its weapon id) or left one (none).</summary>
    public static event Action<string?>? onWeaponSelected;

    /// <summary>The button's image; looked up on first use, as the wheel sets buttons up before they ever wake.</summary>
    public Image? Image => image.Exists() ? image : image = GetComponent<Image>();

    protected override void Awake() => image = GetComponent<Image>();

    protected override void OnEnable()
    {
        if (Image is { } img)
        {
            img.color = idleColor;
        }
        Selected = false;
    }

    protected override void OnDisable()
    {
        Selected = false;
        ShowDisabled();
    }

    /// <summary>Sets the button up for a weapon (none for the no-weapon button); a button not available is switched off and greyed.</summary>
    public void Setup(string? weaponId, Sprite? icon, bool available)
    {
        id = weaponId;
        if (Image is { } img)
        {
            img.sprite = icon;
        }
        SceneObject.SetActive(true);
        Enabled = available;
        if (!available)
        {
            // A button that never woke hears no disable; grey it here as well.
            ShowDisabled();
        }
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        Selected = true;
        onWeaponSelected?.Invoke(id);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        Selected = false;
        onWeaponSelected?.Invoke(null);
    }

    protected override void Update()
    {
        float t = FADE_SPEED * Time.DeltaTime;
        float target = Selected ? selectedScale : idleScale;
        var scale = Transform.LocalScale;
        Transform.LocalScale = Maths.Lerp(scale, new Vector3(target, target, target), t);
        if (Image is { } img)
        {
            img.color = Color.Lerp(img.color, Selected ? selectedColor : idleColor, t);
        }
    }

    private void ShowDisabled()
    {
        if (Image is { } img)
        {
            img.color = disabledColor;
        }
        Transform.LocalScale = new Vector3(disabledScale, disabledScale, disabledScale);
    }
}
