/*
 * Plays whole journeys through the menu, shop, flag screen and item showroom, checking after each
 * move which control has the focus and what changed. A Device bundles one input device's moves as
 * delegates, so the same journey runs for keyboard and gamepad. Tests send a move with Do, which
 * also steps the world, then read the result with Focus. One rule shapes the counts: on a fresh
 * screen no focus is shown, the first push only reveals it, and later pushes move it.
 */
using TankArena.Frontend;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.UI;
using TankArena.Profile;
using TankArena.Scenes;
using TankArena.Selector;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Frontend;

/// <summary>Every front-end screen played with the keyboard alone and with a gamepad alone.</summary>
public class KeyboardAndPadTests
{
    /// <summary>One device's keys for the moves a journey needs.</summary>
    public sealed record Device(string Name, Action<SimulatedInput> Down, Action<SimulatedInput> Up, Action<SimulatedInput> Left, Action<SimulatedInput> Right,
        Action<SimulatedInput> Press, Action<SimulatedInput> Back)
    {
        /// <summary>
        /// Gives the test cases a short name; the text a record generates by itself would list all
        /// the delegates.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// This method shares its name with the Key enum, so expressions in this class must write
    /// Platform.Input.Key to reach the enum's values.
    /// </summary>
    private static Action<SimulatedInput> Key(Key key) => input => input.TapKey(key);

    /// <summary>
    /// Press and release are put on separate input frames, so the button is seen as held for a
    /// frame before it goes up.
    /// </summary>
    private static Action<SimulatedInput> Pad(GamepadButton button) => input => input.PressGamepadButton(button).NextFrame().ReleaseGamepadButton(button);

    public static readonly Device Keyboard = new("keyboard", Key(Platform.Input.Key.Down), Key(Platform.Input.Key.Up), Key(Platform.Input.Key.Left), Key(Platform.Input.Key.Right),
        Key(Platform.Input.Key.Enter), Key(Platform.Input.Key.Escape));

    public static readonly Device Gamepad = new("gamepad", Pad(GamepadButton.DPadDown), Pad(GamepadButton.DPadUp), Pad(GamepadButton.DPadLeft), Pad(GamepadButton.DPadRight),
        Pad(GamepadButton.South), Pad(GamepadButton.East));

    /// <summary>
    /// Hands out the same two instances held in the static fields, which is what lets Host and the
    /// tests compare a device with Gamepad or Keyboard.
    /// </summary>
    public static TheoryData<Device> Devices => new() { Keyboard, Gamepad };

    private static FrontendHost Host(Device device)
    {
        var host = new FrontendHost();
        // The pad is connected only for gamepad runs, so the keyboard runs have to manage with no
        // pad present.
        if (device == Gamepad) host.Input.ConnectGamepad();
        return host;
    }

    /// <summary>
    /// Steps three frames after each move, not once at the end, so that every repeat acts on the
    /// focus or scene left by the one before.
    /// </summary>
    private static void Do(FrontendHost host, Action<SimulatedInput> move, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            move(host.Input);
            host.Step(3);
        }
    }

    /// <summary>
    /// Null means that no focus is shown, as on a freshly loaded screen.
    /// </summary>
    private static string? Focus(FrontendHost host) => host.World.UI.Navigation.Selected?.Owner.Name;

    [Theory]
    [MemberData(nameof(Devices))]
    public void Menu_to_shop_and_back_to_flags_and_back_and_into_a_match_with_one_device_only(Device device)
    {
        using var host = Host(device);
        host.Load(GameScenes.MenuIndex);

        Do(host, device.Down);
        Assert.Equal("PlayButton", Focus(host)); // the first push shows the focus on PLAY
        Do(host, device.Down, 2);
        Assert.Equal("ShopButton", Focus(host));
        Do(host, device.Press);
        Assert.Equal(ShopScene.Name, host.SceneName);
        Assert.Null(host.World.UI.Navigation.Selected); // a new screen starts without the ring

        Do(host, device.Back);
        Assert.Equal(GameScenes.MenuName, host.SceneName);

        // The menu was loaded anew, so the focus is hidden again: one push reveals it on PLAY, and
        // two more reach SHOP.
        Do(host, device.Down);
        Do(host, device.Down, 2);
        Do(host, device.Right); // FLAGS is beside SHOP
        Assert.Equal("FlagsButton", Focus(host));
        Do(host, device.Press);
        Assert.Equal(FlagScene.Name, host.SceneName);

        Do(host, device.Down);
        Assert.Equal("NextFlag", Focus(host));
        Do(host, device.Up);
        Assert.Equal("BackButton", Focus(host));
        Do(host, device.Press);
        Assert.Equal(GameScenes.MenuName, host.SceneName);

        Do(host, device.Down);
        Do(host, device.Press);
        Assert.Equal(GameScenes.BattleName, host.SceneName);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void In_the_menu_the_focus_reaches_the_chooser_s_arrows_the_name_field_and_every_button(Device device)
    {
        using var host = Host(device);
        host.Load(GameScenes.MenuIndex);
        var chooser = host.Get<MenuHandler>();
        // Ten stops are recorded below for nine expected names, so one button is passed twice and
        // the set drops the repeat.
        var seen = new HashSet<string>();

        Do(host, device.Down);
        seen.Add(Focus(host)!);
        // Down the left of the destinations, across, and up their right.
        for (int i = 0; i < 4; i++)
        {
            Do(host, device.Down);
            seen.Add(Focus(host)!);
        }
        Assert.Equal("HelpButton", Focus(host));
        Do(host, device.Right);
        Assert.Equal("ExitButton", Focus(host));
        seen.Add(Focus(host)!);
        for (int i = 0; i < 3; i++)
        {
            Do(host, device.Up);
            seen.Add(Focus(host)!);
        }
        Assert.Equal("FriendsButton", Focus(host));
        Do(host, device.Up);
        Assert.Equal("PlayButton", Focus(host));
        Do(host, device.Up);
        Assert.Equal("SettingsButton", Focus(host));
        seen.Add(Focus(host)!);
        Do(host, device.Left); // the chooser's right arrow is the nearest to the left, below SETTINGS
        Assert.Equal("NextTank", Focus(host));
        Do(host, device.Press);
        Assert.Equal(1, chooser.Selection);
        Do(host, device.Left);
        Assert.Equal("PrevTank", Focus(host));
        // Two steps back from tank 1 go to 0 and then wrap to 3, the last tank.
        Do(host, device.Press, 2);
        Assert.Equal(3, chooser.Selection);
        // The choice is already stored while the menu is still open; no scene change is needed.
        Assert.Equal(3, host.Prefs.GetInt(ProfileKeys.TankId, -1));
        Do(host, device.Left);
        Assert.Equal("NameField", Focus(host));
        // Reaching the field by arrows also opens it for typing, with no separate press.
        Assert.True(host.Find("NameField").GetComponent<InputField>()!.IsFocused);
        Assert.Equal(new[] { "ExitButton", "FlagsButton", "FriendsButton", "HelpButton", "ItemsButton", "PlayButton", "SettingsButton", "ShopButton", "StatsButton" },
            seen.Order());
    }

    /// <summary>
    /// Reaches the field by arrows alone, types, and checks that left and right then belong to the
    /// caret while a vertical move gives the focus away.
    /// </summary>
    [Fact]
    public void A_name_typed_after_the_arrows_reach_the_field_is_stored_and_up_leaves_the_field()
    {
        using var host = new FrontendHost();
        host.Load(GameScenes.MenuIndex);
        Do(host, Keyboard.Down);
        Do(host, Keyboard.Up); // SETTINGS, above and right of the chooser's right arrow
        // Three moves left: the chooser's right arrow, its left arrow, then the name field.
        Do(host, Keyboard.Left, 3);
        Assert.Equal("NameField", Focus(host));
        host.Input.Type("Kbd");
        host.Step(2);
        Do(host, Keyboard.Left); // the caret moves; the focus stays in the field
        Assert.Equal("NameField", Focus(host));
        Do(host, Keyboard.Right);
        Do(host, Keyboard.Down);
        Assert.NotEqual("NameField", Focus(host));
        // Navigation focus and typing focus are tracked separately, so both must have left the
        // field; otherwise later keys would still be typed into it.
        Assert.Null(host.World.UI.FocusedField);
        Assert.Equal("Kbd", host.Find("NameField").GetComponent<InputField>()!.Text);

        host.Click("PlayButton");
        // The stored name is read after PLAY has been clicked, with the typed text already checked
        // in the field above.
        Assert.Equal("Kbd", host.Prefs.GetString(ProfileKeys.PlayerName));
    }

    /// <summary>
    /// Left and right have two meanings: they choose the tank while no focus is shown, and move the
    /// focus once it is. The shoulder buttons keep choosing in both states.
    /// </summary>
    [Fact]
    public void Left_and_right_still_choose_the_tank_until_the_focus_shows_and_the_shoulders_always_do()
    {
        using var host = new FrontendHost();
        host.Load(GameScenes.MenuIndex);
        var chooser = host.Get<MenuHandler>();
        Do(host, Keyboard.Right);
        Assert.Equal(1, chooser.Selection);
        Assert.Null(host.World.UI.Navigation.Selected);

        Do(host, Keyboard.Down);
        Do(host, Keyboard.Right); // now the arrows are the focus's
        Assert.Equal(1, chooser.Selection);

        host.Input.ConnectGamepad();
        Do(host, Pad(GamepadButton.RightShoulder));
        Assert.Equal(2, chooser.Selection);
        // Three steps back from tank 2 pass 1 and 0 and wrap to 3.
        Do(host, Pad(GamepadButton.LeftShoulder), 3);
        Assert.Equal(3, chooser.Selection);
    }

    /// <summary>
    /// Back never quits by itself: in the menu it moves the focus to EXIT, and in the question it
    /// cancels and returns the focus there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Devices))]
    public void Back_in_the_menu_puts_the_focus_on_exit_and_pressing_it_asks_before_quitting(Device device)
    {
        using var host = Host(device);
        host.Load(GameScenes.MenuIndex);
        Do(host, device.Back);
        Assert.Equal("ExitButton", Focus(host));
        Assert.False(host.World.QuitRequested);
        Do(host, device.Press);
        Assert.False(host.World.QuitRequested);
        Assert.Equal(ConfirmPanel.ConfirmButton, Focus(host));
        Do(host, device.Back);
        Assert.False(host.World.QuitRequested);
        Assert.Equal("ExitButton", Focus(host));
        // After the cancel, the first press asks again and the second confirms, because the
        // question opens with its focus on the confirm button.
        Do(host, device.Press);
        Do(host, device.Press);
        Assert.True(host.World.QuitRequested);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void In_the_shop_the_main_button_the_warning_and_the_arrows_work_from_one_device(Device device)
    {
        using var host = Host(device);
        host.Load(ShopScene.Name);
        var shop = host.Get<shop_buttons_manager>();

        Do(host, device.Down);
        Assert.Equal("MainButton", Focus(host));
        Do(host, device.Up);
        Assert.Equal("NextTank", Focus(host));
        Do(host, device.Press);
        Assert.Equal(1, shop.i);
        Do(host, device.Down);
        Do(host, device.Press); // too few crowns for tank 1
        Assert.True(shop.warning_ui.ActiveSelf);
        Assert.Equal("WarningClose", Focus(host)); // the focus goes into the warning, the buttons behind it are covered
        // The close button is the only stop in the warning, so a sideways move must not slip out
        // to the covered shop buttons.
        Do(host, device.Left);
        Assert.Equal("WarningClose", Focus(host));
        Do(host, device.Press);
        Assert.False(shop.warning_ui.ActiveSelf);
        Assert.Equal("MainButton", Focus(host));

        // The focus came back to the main button, so this press opens the warning a second time,
        // now to be closed with Back.
        Do(host, device.Press);
        Do(host, device.Back); // closes the warning first
        Assert.False(shop.warning_ui.ActiveSelf);
        // Back was used up by the warning; had it also reached the screen, the menu would be
        // showing.
        Assert.Equal(ShopScene.Name, host.SceneName);
        Do(host, device.Up, 2);
        Assert.Equal("BackButton", Focus(host));
        Do(host, device.Press);
        Assert.Equal(GameScenes.MenuName, host.SceneName);
    }

    [Fact]
    public void On_the_flag_screen_holding_enter_on_an_arrow_flips_through_the_flags()
    {
        using var host = new FrontendHost();
        host.Load(FlagScene.Name);
        var flags = host.Get<Flags_manager>();
        int start = flags.Selection;
        Do(host, Keyboard.Down);
        Assert.Equal("NextFlag", Focus(host));
        host.Input.PressKey(Platform.Input.Key.Enter);
        host.StepSeconds(1.05f);
        host.Input.ReleaseKey(Platform.Input.Key.Enter);
        host.Step(2);
        // Counts the steps even across the end of the list. The remainder keeps the sign of the
        // difference, so the length is added and the remainder taken again: in a list of 200,
        // going from 198 to 3 gives -195, then 5.
        int stepped = ((flags.Selection - start) % flags.flags.Length + flags.flags.Length) % flags.flags.Length;
        // 1.05 s should give about five steps; one either way is allowed for where the ticks fall
        // within the hold.
        Assert.InRange(stepped, 4, 6); // one step every 0.2 s while held

        Do(host, Keyboard.Left);
        Assert.Equal("PrevFlag", Focus(host));
        Do(host, Keyboard.Back);
        Assert.Equal(GameScenes.MenuName, host.SceneName);
    }

    /// <summary>
    /// Devices are passed by name because attribute arguments must be constants; the first line of
    /// the test turns the name back into a Device.
    /// </summary>
    [Theory]
    [InlineData(SelectorDemoScene.Name, "keyboard")]
    [InlineData(SelectorDemoScene.LinearName, "keyboard")]
    [InlineData(SelectorDemoScene.Name, "gamepad")]
    [InlineData(SelectorDemoScene.LinearName, "gamepad")]
    public void The_item_showroom_steps_selects_comes_back_and_returns_to_the_menu_from_one_device(string scene, string deviceName)
    {
        var device = deviceName == "keyboard" ? Keyboard : Gamepad;
        using var host = Host(device);
        host.Load(scene);
        var manager = host.Get<SelectorManager>();

        // On the keyboard Right has already stepped to item 1 before Tab shows the focus, while
        // the pad run has stepped nothing. That is why the checks below compare with the index
        // read just before the press.
        if (device == Keyboard)
        {
            Do(host, Keyboard.Right); // the arrows step the items until the focus shows
            Assert.Equal(1, manager.IndexSelected);
            Do(host, Key(Platform.Input.Key.Tab));
        }
        else Do(host, device.Down);
        Assert.Equal("Next", Focus(host));
        int before = manager.IndexSelected;
        Do(host, device.Press);
        Assert.Equal(before + 1, manager.IndexSelected);
        Do(host, device.Left); // with the focus shown, the arrows move it and leave the items alone
        Assert.Equal(before + 1, manager.IndexSelected);

        // The first item is the free crate: step back to it and select it.
        while (manager.IndexSelected != 0)
        {
            host.Find("Previous").GetComponent<Button>()!.Click();
            host.Step(2);
        }
        host.StepSeconds(1f);
        var select = host.Find("Select").GetComponent<Button>()!;
        // Puts the focus on the button directly, so this part does not depend on the route there;
        // the press itself still comes from the device.
        host.World.UI.Navigation.Select(select);
        Do(host, device.Press);
        Assert.True(manager.Menu!.ActiveSelf);
        Assert.Equal("ChooseAgain", Focus(host));

        // Back undoes one level at a time: the first closes the menu of the selected item, and
        // only the next leaves the showroom.
        Do(host, device.Back); // back a step: choose again
        Assert.False(manager.Menu.ActiveSelf);
        Do(host, device.Back); // and back to the menu
        Assert.Equal(GameScenes.MenuName, host.SceneName);
    }

    [Fact]
    public void A_mouse_press_hides_the_focus_and_the_screen_s_own_arrows_work_again()
    {
        using var host = new FrontendHost();
        host.Load(ShopScene.Name);
        var shop = host.Get<shop_buttons_manager>();
        Do(host, Keyboard.Down);
        Assert.NotNull(host.World.UI.Navigation.Selected);
        // The click must land where it does not change the tank, since the check below expects a
        // single Right to take the shop from 0 to 1.
        host.Input.Click(new Platform.Maths.Vec2(640, 300));
        host.Step(3);
        Assert.Null(host.World.UI.Navigation.Selected);
        Do(host, Keyboard.Right);
        Assert.Equal(1, shop.i);
    }
}
