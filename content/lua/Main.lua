-- Entry point: the script host runs this file, then calls Main().
Event = require "logic.Event"
Game = require "logic.Game"
Network = require "logic.Network"
MatchModule = require "logic.MatchModule"
Loading = require "ui.Loading"
MainMenu = require "ui.MainMenu"
MatchPages = require "ui.MatchPages"
Settings = require "ui.Settings"
MenuModels = require "ui.MenuModels"

-- The UI packages each scene move loads, releases or keeps, and the bundle of every package. Packages of screens
-- that are not built yet (team selection, match result, crests, player heads) join the lists with those screens;
-- the three head atlases need their bundle names already.
function InitAtals()
    local sceneAtlas = {
        EnterLoginLoad = { "Common", "Login", "Loading" },
        EnterMain_Hall_Load = { "MainMenu", "Settings" },
        EnterMain_Glory_Load = {},
        EnterBattleLoad = { "MatchPause", "MatchEnd" },
        EnterMainDel = { "MatchPause", "MatchEnd" },
        EnterBattleDel = { "MainMenu", "Settings" },
        EnterGloryDel = {},
        Stay = { "Common", "Loading" },
        BattleFinishStay = {},
    }
    local atlasABName = {
        Common = "ugui_common",
        Login = "ugui_login",
        Loading = "none",
        MainMenu = "ugui_mainmenu",
        Settings = "ugui_mainmenu",
        MatchPause = "ugui_matchpages",
        MatchEnd = "ugui_matchpages",
        PlayerHeadAtlasAl = "ugui_playerheadatlasal",
        PlayerHeadEX1AtlasAl = "ugui_playerheadex1atlasal",
        PlayerHeadEX2AtlasAl = "ugui_playerheadex2atlasal",
    }
    -- The script panels hold their packages from the same bundles.
    require("ui.Panels").SetBundles(atlasABName)
    return sceneAtlas, atlasABName
end

function Main()
    Game.Start()
    -- Once the application root is bound, Main hands the lists over itself:
    -- LuaFramework.MainManager.Instance:InitAtals(InitAtals())
end
