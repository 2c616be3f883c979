-- The clubs' captains in the menus: each a model of the player model manager, dressed in his club's kit and idling
-- on its turntable, its picture laid over a frame of the menu ("ModelFrame"). Showing another club in the same
-- frame dresses the same model again. The card show plays the captain's card full screen over a panel.
local MenuModels = {}

-- What each frame shows, by the caller's key: { model, club, team, player, frame }.
MenuModels.shown = {}
-- The card show while it plays: { image, over }.
MenuModels.card = nil

local function manager()
    return LuaFramework.LuaHelper.GetPlayerModelManager()
end

-- The club's squad as the menus show it and its captain.
function MenuModels.Captain(club)
    local team = LuaFramework.MenuMatch.Squad(club)
    local captain = team:GetPlayerDataByDatabaseID(team.LeaderDatabaseID, false) or team.PlayerData[0]
    return captain, team
end

local function fit(image, frame)
    frame:AddChild(image)
    image:SetXY(0, 0)
    image:SetSize(frame.width, frame.height)
end

-- Where a model's stage stands (the model manager's camera positions): two models shown together stand apart, on
-- the left and the right, each camera seeing only its own; the card show stands between them.
MenuModels.Left, MenuModels.Right = 1, 2

-- The captain of the club in the frame; the same club again changes nothing. Nil without a model manager.
function MenuModels.Show(key, frame, club, place)
    local mgr = manager()
    if mgr == nil or frame == nil or club == nil then return nil end
    local s = MenuModels.shown[key]
    if s ~= nil and s.club == club and s.frame == frame then return s end
    if s == nil then
        s = { model = mgr:GetPlayerModel(place or MenuModels.Left, 0) }
        MenuModels.shown[key] = s
    end
    s.club, s.frame = club, frame
    s.player, s.team = MenuModels.Captain(club)
    -- Dressed in his kit with the captain's band; "start" leads into the idle.
    mgr:ShowPlayerModel(s.model, s.player, s.team, true, true)
    fit(s.model.image, frame)
    return s
end

-- The model of a frame goes back to the pool, its picture off the menu.
function MenuModels.Hide(key)
    local s = MenuModels.shown[key]
    if s == nil then return end
    MenuModels.shown[key] = nil
    local image = s.model.image
    if image ~= nil and s.frame ~= nil then s.frame:RemoveChild(image) end
    local mgr = manager()
    if mgr ~= nil then mgr:RecylePlayerModel(s.model) end
end

function MenuModels.HideAll()
    MenuModels.CloseCard()
    local keys = {}
    for key in pairs(MenuModels.shown) do keys[#keys + 1] = key end
    for _, key in ipairs(keys) do MenuModels.Hide(key) end
end

-- The club shown in a frame, or nil.
function MenuModels.ClubOf(key)
    local s = MenuModels.shown[key]
    return s ~= nil and s.club or nil
end

-- ---- the card show ----

-- The card show of the captain shown under the key, in the holder (a full-screen component of the menu, hidden
-- until now); a click on it closes the show.
function MenuModels.OpenCard(key, holder)
    local mgr = manager()
    local s = MenuModels.shown[key]
    if mgr == nil or s == nil or holder == nil or MenuModels.card ~= nil then return false end
    mgr:LoadPlayerShow(1)
    local show = mgr:GetOpenCardShowInfo()
    if show == nil then return false end
    mgr:ShowOpenCardPlayerModel(show, s.player, s.team)
    local image = show.image
    holder:AddChildAt(image, 0)
    image:SetXY(0, 0)
    image:SetSize(holder.width, holder.height)
    holder.onClick:Set(function() MenuModels.CloseCard() end)
    holder.visible = true
    MenuModels.card = { image = image, holder = holder }
    return true
end

function MenuModels.CardShown()
    return MenuModels.card ~= nil
end

-- Closes the card show; false when none plays.
function MenuModels.CloseCard()
    local c = MenuModels.card
    if c == nil then return false end
    MenuModels.card = nil
    c.holder.onClick:Clear()
    c.holder.visible = false
    c.holder:RemoveChild(c.image)
    local mgr = manager()
    if mgr ~= nil then mgr:ResetOpenCardPlayerModel() end
    return true
end

return MenuModels
