using System.Collections;
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>
/// The fire button of the on-foot screen. A tap fires the held weapon; holding it for
/// <see cref="WEAPONS_UI_SHOW_DELAY"/> opens the weapon wheel, and releasing then equips the weapon
/// of the button under the finger. A release that closes the wheel never fires, also when the
/// finger is still on the fire button.
/// </summary>
public class WeaponUI : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Hold time that opens the wheel, seconds.</summary>
    public const float WEAPONS_UI_SHOW_DELAY = 0.4f;

    /// <summary>Ammunition display of a weapon that counts its shots.</summary>
    public const string AMMO_FORMAT = "{0} / {1}";

    public Image? fireImage;
    public Sprite? defaultFireIcon;
    public Text? ammoText;
    public Color idleColor = Color.White;
    public Color pressedColor = new(0.5f, 0.5f, 0.5f);

    /// <summary>The wheel panel.</summary>
    public GUIGroup? weapons;
    public Image? crosshair;
    public Color crosshairColor = Color.White;
    public List<WeaponButton> buttons = new();
    public WeaponHolder? weapon;
    public bool weaponMenuShown;

    /// <summary>Weapon id the wheel would equip; none once the finger left a button.</summary>
    public string? selectedId;

    private Routine? pendingWheel;
    private WaitForSeconds? showDelay;

    // The wheel was opened during the current press: its release selects, its click must not fire.
    private bool wheelOpenedThisPress;
    private int shownAmmo = -1;
    private int shownPack = -1;

    protected override void Awake()
    {
        buttons = weapons.Exists()
            ? new List<WeaponButton>(weapons.GetComponentsInChildren<WeaponButton>(includeInactive: true))
            : new List<WeaponButton>();
    }

    protected override void Start()
    {
        weapon = World.FindObjectOfType<WeaponHolder>(includeInactive: true);
        if (weapons.Exists())
        {
            weapons.SceneObject.SetActive(false);
        }
        if (fireImage is not null)
        {
            fireImage.sprite = defaultFireIcon;
            fireImage.color = idleColor;
        }
        if (crosshair is not null)
        {
            crosshair.color = crosshairColor;
            crosshair.Enabled = false;
        }
        SetAmmoText(string.Empty);
        weaponMenuShown = false;
        RefreshWeaponButtons();
    }

    protected override void OnEnable()
    {
        WeaponManager.onWeaponChanged += OnWeaponChanged;
        WeaponButton.onWeaponSelected += OnWeaponButtonSelected;
    }

    protected override void OnDisable()
    {
        WeaponManager.onWeaponChanged -= OnWeaponChanged;
        WeaponButton.onWeaponSelected -= OnWeaponButtonSelected;
        // The screen went away mid-press: no release will come, so nothing may stay pending or open.
        CancelPendingWheel();
        wheelOpenedThisPress = false;
        if (weaponMenuShown)
        {
            weaponMenuShown = false;
            if (weapons.Exists())
            {
                weapons.SetVisibleInsant(false);
            }
        }
    }

    /// <summary>Button 0 is the no-weapon button; button i stands for catalogue weapon i - 1, choosable only when owned.</summary>
    public void RefreshWeaponButtons()
    {
        var catalogue = WeaponManager.Instance.Exists() ? WeaponManager.Instance.weaponsConfig?.weapons : null;
        for (int i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            if (!button.Exists())
            {
                continue;
            }
            if (i == 0)
            {
                button.Setup(null, defaultFireIcon, available: true);
            }
            else if (catalogue is not null && i - 1 < catalogue.Count)
            {
                var record = catalogue[i - 1];
                button.Setup(record.id, record.icon, record.Available);
            }
            else
            {
                button.SceneObject.SetActive(false);
            }
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (fireImage is not null)
        {
            fireImage.color = pressedColor;
        }
        wheelOpenedThisPress = false;
        CancelPendingWheel();
        pendingWheel = StartRoutine(OpenWheelAfterHold());
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (fireImage is not null)
        {
            fireImage.color = idleColor;
        }
        CancelPendingWheel();
        if (weaponMenuShown)
        {
            weaponMenuShown = false;
            if (weapons.Exists())
            {
                weapons.Hide();
            }
            if (WeaponManager.Instance.Exists())
            {
                WeaponManager.Instance.OnWeaponSelected(selectedId);
            }
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!weaponMenuShown && !wheelOpenedThisPress && weapon.Exists())
        {
            weapon.Fire();
        }
        weaponMenuShown = false;
        wheelOpenedThisPress = false;
    }

    protected override void Update()
    {
        var held = weapon.Exists() ? weapon.weapon : null;
        if (!held.Exists() || held.infiniteAmmo)
        {
            if (shownAmmo != -1 || shownPack != -1)
            {
                shownAmmo = shownPack = -1;
                SetAmmoText(string.Empty);
            }
            return;
        }
        // Formatted only on change: the display is refreshed every frame.
        if (held.ammo != shownAmmo || held.packSize != shownPack)
        {
            shownAmmo = held.ammo;
            shownPack = held.packSize;
            SetAmmoText(string.Format(CultureInfo.InvariantCulture, AMMO_FORMAT, shownAmmo, shownPack));
        }
    }

    private void OnWeaponChanged(Weapon? newWeapon)
    {
        if (fireImage is not null)
        {
            fireImage.sprite = newWeapon.Exists() && newWeapon.fireIcon is not null ? newWeapon.fireIcon : defaultFireIcon;
        }
        if (crosshair is not null)
        {
            var sprite = newWeapon.Exists() ? newWeapon.crosshair : null;
            crosshair.Enabled = sprite is not null;
            if (sprite is not null)
            {
                crosshair.sprite = sprite;
            }
        }
    }

    private void OnWeaponButtonSelected(string? id) => selectedId = id;

    private IEnumerator OpenWheelAfterHold()
    {
        showDelay ??= new WaitForSeconds(WEAPONS_UI_SHOW_DELAY);
        yield return showDelay;
        pendingWheel = null;
        var held = weapon.Exists() ? weapon.weapon : null;
        selectedId = held.Exists() ? held.id : string.Empty;
        weaponMenuShown = true;
        wheelOpenedThisPress = true;
        if (weapons.Exists())
        {
            weapons.Show();
        }
    }

    private void CancelPendingWheel()
    {
        if (pendingWheel is not null)
        {
            StopRoutine(pendingWheel);
            pendingWheel = null;
        }
    }

    private void SetAmmoText(string text)
    {
        if (ammoText is not null)
        {
            ammoText.text = text;
        }
    }
}
