using System.Globalization;
using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.Storage;
using TankArena.Platform.UI;
using TankArena.Profile;
using TankArena.Scenes;

namespace TankArena.Frontend;

/// <summary>
/// The shop, on its camera: shows one tank at a time with its name, price or ownership and stat bars,
/// buys tanks with crowns or chooses an owned one and starts a match, and glides the camera to the tank
/// shown. A horizontal swipe steps through the tanks.
/// </summary>
public sealed class shop_buttons_manager : Component
{
    public const string BuyCaption = "Buy";
    public const string SelectCaption = "Select";
    public const string FreeText = "FREE !";
    public const string BoughtText = "Bought !";
    public const float PurchaseVolume = 0.7f;

    /// <summary>The tanks in tank-index order (also their order among their siblings).</summary>
    public SceneObject[] cars = Array.Empty<SceneObject>();

    /// <summary>Index of the tank now shown.</summary>
    public int i;

    /// <summary>Ownership key of the tank now shown.</summary>
    public string name = "";

    /// <summary>The camera rests at (tank position − field).</summary>
    public Vec3 field;

    /// <summary>Turns the camera's aim so the tank stands where the screen's layout leaves room for it (none by default).</summary>
    public Quat m_Tilt = Quat.Identity;

    public Label button_text = null!;
    public Label car_price = null!;
    public Label car_name = null!;
    public Label total_money = null!;
    public SceneObject crown_img = null!;
    public Image armor_img = null!;
    public Image speed_img = null!;
    public SceneObject warning_ui = null!;
    public AudioClip? purchase_sound;
    public AudioSource ads = null!;

    /// <summary>Colours of the price label: a price to pay, or the tank is owned.</summary>
    public Color m_PriceColor = Color.White;
    public Color m_OwnedColor = Color.White;

    protected override void OnEnabled()
    {
        i = 0;
        RefreshLabels();
    }

    protected override void OnDisabled()
    {
        if (ads is not null && !ReferenceEquals(ads.Clip, purchase_sound)) ads.Clip = null;
    }

    public void SelectNext()
    {
        int n = cars.Length;
        if (n > 0) Show((i + 1) % n);
    }

    public void SelectPrev()
    {
        int n = cars.Length;
        if (n > 0) Show(((i - 1) % n + n) % n);
    }

    /// <summary>The main button: plays with an owned tank, buys the shown one, or shows the warning.</summary>
    public void shop_buttons()
    {
        if (cars.Length == 0) return;
        var prefs = World.Preferences;
        var car = Car(i);
        name = ProfileKeys.Purchased(i);
        if (prefs.GetInt(name, 0) != 0)
        {
            Choose(prefs);
            World.Scenes.Load(GameScenes.BattleIndex);
        }
        else if (prefs.GetInt(ProfileKeys.AllCrowns, 0) < car.price)
        {
            warning_ui.SetActive(true);
        }
        else
        {
            prefs.SetInt(name, 1);
            int balance = prefs.GetInt(ProfileKeys.AllCrowns, 0) - car.price;
            prefs.SetInt(ProfileKeys.AllCrowns, balance);
            prefs.Save();
            total_money.Text = balance.ToString(CultureInfo.InvariantCulture);
            ads.Clip = purchase_sound;
            ads.Volume = PurchaseVolume;
            ads.Play();
            Choose(prefs);
        }
        RefreshLabels();
    }

    public void back(string sceneName) => World.Scenes.Load(sceneName);

    /// <summary>Hides the too-few-crowns panel.</summary>
    public void btn_desactivator() => warning_ui.SetActive(false);

    /// <summary>A testing aid: sets the crown balance to 200.</summary>
    public void mmmmmm() => World.Preferences.SetInt(ProfileKeys.AllCrowns, 200);

    protected override void OnLateUpdate()
    {
        total_money.Text = World.Preferences.GetInt(ProfileKeys.AllCrowns, 0).ToString(CultureInfo.InvariantCulture);
        if (cars.Length == 0) return;

        float dt = Time.DeltaTime;
        var target = cars[i].Transform.Position;
        Transform.Position = Vec3.Lerp(Transform.Position, target - field, 3f * dt);
        var lookAt = target + new Vec3(0f, 0f, 6f);
        var facing = lookAt - Transform.Position;
        if (facing.SqrLength > 1e-8f)
            Transform.Rotation = Quat.Slerp(Transform.Rotation, Quat.LookRotation(facing, Vec3.Up) * m_Tilt, 2f * dt);

        Swipe();
    }

    // Every frame the first finger moves counts, so one long swipe passes several tanks.
    private void Swipe()
    {
        var input = World.Input;
        if (input.TouchCount == 0) return;
        var touch = input.Touches[0];
        if (touch.Phase != TouchPhase.Moved) return;
        float dx = touch.DeltaPosition.X;
        if (dx > 1f) SelectNext();
        else if (dx < 1f) SelectPrev();
    }

    private void Show(int index)
    {
        cars[i].SetActive(false);
        i = index;
        cars[index].SetActive(true);
        RefreshLabels();
    }

    private void RefreshLabels()
    {
        if (cars.Length == 0) return;
        name = ProfileKeys.Purchased(i);
        var car = Car(i);
        crown_img.SetActive(true);
        if (World.Preferences.GetInt(name, 0) != 0)
        {
            crown_img.SetActive(false);
            button_text.Text = SelectCaption;
            car_price.Text = car.price == 0 ? FreeText : BoughtText;
            car_price.Color = m_OwnedColor;
        }
        else
        {
            button_text.Text = BuyCaption;
            car_price.Text = car.price.ToString(CultureInfo.InvariantCulture);
            car_price.Color = m_PriceColor;
        }
        car_name.Text = cars[i].Name;
        armor_img.FillAmount = car.armor;
        speed_img.FillAmount = car.speed;
    }

    private void Choose(IPreferences prefs)
    {
        prefs.SetInt(ProfileKeys.SelectedCar, i);
        prefs.SetInt(ProfileKeys.TankId, i);
    }

    private car_class Car(int index) =>
        cars[index].GetComponent<car_class>()
        ?? throw new InvalidOperationException($"Shop tank '{cars[index].Name}' has no car_class.");
}
