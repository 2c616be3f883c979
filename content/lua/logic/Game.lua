-- The Game module: the functions compiled code calls by name, and the road from the login panel to the menus.
-- The panels open and close through ui.Panels (the panel manager); a function whose work needs a manager the
-- scripts cannot reach yet answers what it would hand that manager (a window's texts, the next match's teams);
-- compiled code makes the call with the answer.
local Event = require "logic.Event"
local Panels = require "ui.Panels"
local Login = require "ui.Login"
local MainMenu = require "ui.MainMenu"
local Loading = require "ui.Loading"
local MatchPages = require "ui.MatchPages"
local Settings = require "ui.Settings"
local FirstRoad = require "logic.FirstRoad"

local Game = {}

Game.started = false
Game.panelsWithPackages = {}
-- Bundles of the story scenes; the story road fills the list before the scene flow asks.
Game.storyAssets = {}
-- Events from compiled code that no panel handles; listeners register by name.
Game.listeners = {}
-- The user's team as the server (offline: this module) last gave it.
Game.userTeam = nil
Game.scene = "Loading"

function Game.Start()
    Game.started = true
end

-- ---- panels ----

-- The login panel; the role is reported once the menus show after this login.
function Game.ShowLoginPanel()
    Game.enteredGame = false
    -- The match setting has read its options back by now: the settings it does not keep itself follow.
    Settings.ApplyStored()
    Panels.Open(Login.Open())
end

-- The loading view is compiled; its bar arrives through Loading.Bind.
function Game.ShowLoadingPanel() end

-- Asked every frame of a scene load until it answers: the bar the load waits on.
function Game.GetLoadProgressBar()
    return Loading.GetProgressBar()
end

function Game.CloseLoading()
    Loading.Close()
end

function Game.ClosePanel(name)
    Panels.Close(name)
end

function Game.ClearAllPage()
    Panels.CloseAll()
end

-- A panel's packages are all added; its creation goes on from here.
function Game.PanelAddPackageAsyncCallBack(panelName)
    Game.panelsWithPackages[#Game.panelsWithPackages + 1] = panelName
    Panels.PackagesAdded(panelName)
end

-- ---- events ----

function Game.AddListener(eventName, fn)
    local list = Game.listeners[eventName] or {}
    list[#list + 1] = fn
    Game.listeners[eventName] = list
end

function Game.EventBrocast(eventName, ...)
    if eventName == "ChangeLoadingValue" then
        Loading.OnValue(...)
    elseif eventName == "Login_Close" then
        Login.Close()
    elseif eventName == "Login_Show_Version" then
        Login.ShowVersion()
    end
    for _, fn in ipairs(Game.listeners[eventName] or {}) do
        fn(...)
    end
    Event.Brocast(eventName, ...)
end

-- ---- the menu scene ----

-- No story in our modes: the menus load without story bundles.
function Game.CanLoadStoryAsset()
    return 0
end

function Game.GetStoryAssetList()
    return Game.storyAssets
end

function Game.EnterSceneMainPre() end

-- The menus: the loading view goes and the main menu opens, unless the first-time road goes on to its next match.
function Game.EnterSceneMain()
    Game.scene = "SceneMain"
    Loading.Close()
    -- A fault of the road's leaves the player at the menu, not on an empty screen.
    local ok, onRoad = pcall(FirstRoad.OnMenus)
    if not ok then print("Game.EnterSceneMain: the first-time road failed: " .. tostring(onRoad)) end
    if ok and onRoad then return end
    Panels.Open(MainMenu.Open())
end

function Game.OpenStoryPanel()
    return Game.EnterSceneMain()
end

function Game.SceneMainReconnect() end

function Game.LeaveSceneMain()
    Game.scene = "leaving"
    MainMenu.Close()
end

-- ---- the player's role ----

-- The first menus after a login: the role of the channel's user enters the game (reported to the SDK manager once).
-- Without a channel login there is no role to report.
Game.enteredGame = false

function Game.ReportEnteringTheGame()
    if Game.enteredGame then return end
    local sdk = LuaFramework.LuaHelper.GetGameSDKManager()
    if sdk == nil or not sdk.isSDKLogin then return end
    Game.enteredGame = true
    sdk:OnEnterGame(Game.RoleInfo(sdk:GetUid() or "", sdk:GetUsername() or ""))
end

-- The role the SDK manager reports once the player enters the game. Offline the channel's account is the club's
-- user, at level 1 with nothing bought; no server has recorded when it was created.
function Game.RoleInfo(userID, nickname)
    return {
        userID = userID, nickname = nickname, level = "1", balanceOne = "0", accountCreatedTime = "0", physicalPower = "0",
    }
end

-- ---- the team data and the match ----

-- The user's team as the server sends it around matches.
function Game.ChangeTeamData(team)
    Game.userTeam = team
end

function Game.CalcTeamExpChange(team) end

-- The next match's teams as the menu's match choice set them: { home = club, away = club, user = true|false }.
Game.nextMatch = nil

function Game.InitMatchTeamData()
    local m = Game.nextMatch
    Game.nextMatch = nil
    return m
end

function Game.CreateNPCTeamData(id, side) end

-- The match is built: the loading view goes and play starts.
function Game.EnterSceneBattle()
    Game.scene = "SceneBattle"
    Loading.Close()
    local fw = LuaFramework
    fw.MenuMatch.CloseLoading()
    fw.MainManager.Instance:EnterSceneBattle()
end

function Game.LeaveSceneBattle()
    Game.scene = "leaving"
    Panels.Close(MatchPages.PauseName)
    Panels.Close(MatchPages.EndName)
end

-- The pause page (the match stands still while it shows).
function Game.ShowMatchPause()
    Panels.Open(MatchPages.Pause())
end

-- The end page for the final result.
function Game.ShowMatchEnd(home, away, homeGoals, awayGoals, scorers, homePossession, homeShots, awayShots)
    Panels.Open(MatchPages.End(home, away, homeGoals, awayGoals, scorers, homePossession, homeShots, awayShots))
end

function Game.ResumeMatchLoading() end
function Game.PauseMatchLoading() end
function Game.DestroyConversation() end

-- Asked on the first run only (a later run reads the stored quality back). A desktop has no device list to look up,
-- but its model names the window's renderer: one that draws on the processor (Mesa's llvmpipe or softpipe, SwiftShader,
-- Windows' basic renderer) starts at the lowest level, since multisampling and soft shadows cost it whole frames; any
-- other at the best, with its shadows.
local softwareRenderers = { "llvmpipe", "softpipe", "swiftshader", "basic render", "software rasterizer" }

function Game.SetDefaultGraphics(deviceModel)
    local model = string.lower(deviceModel or "")
    for _, name in ipairs(softwareRenderers) do
        if string.find(model, name, 1, true) then
            MatchSetting.Instance:SetQualitySettings(2)
            return
        end
    end
    MatchSetting.Instance:SetQualitySettings(0)
end

-- ---- the rest of the road ----

-- Our modules load again on the next require (the re-login); the panels' registry stays, with the panels it holds.
function Game.ReloadModule()
    for name in pairs(package.loaded) do
        if (string.sub(name, 1, 6) == "logic." or string.sub(name, 1, 3) == "ui.") and name ~= "ui.Panels" then
            package.loaded[name] = nil
        end
    end
end

-- A hot update is waiting: the window's texts (its confirm logs in again to fetch it).
function Game.ShowVersionUpdateWindow()
    return "发现新版本", "有新的游戏内容可以更新。\n确认后将返回登录界面并下载更新。"
end

-- The back key, once the compiled views had their turn: the topmost of our own submenus closes (0: handled); on a
-- screen without one (the main menu, the login panel) -1 lets the SDK manager open the exit dialog.
function Game.OneKeyReturn()
    if Settings.IsOpen() then
        Settings.Close()
        return 0
    end
    if MainMenu.Back() then return 0 end
    return -1
end

function Game.IsTipsShowDeepBlock()
    return false
end

function Game.OnRestartAndroidAPP() end
function Game.PlayVideoFinish() end
-- The menus' guide: each step shows on the main menu; its end restores the menu's status line.
function Game.guideCallBack(info) MainMenu.Guide(info) end
function Game.CloseGameGuide() MainMenu.GuideClosed() end
function Game.finishCallBack(now) end
function Game.nodeCallBack(node, step) end
function Game.OnReceiveChatMessage(...) end
function Game.OnReceivePrivateChatMessage(...) end

-- The start-up manager is going away (the application ends).
function Game.OnDestroy()
    Game.started = false
end

return Game
