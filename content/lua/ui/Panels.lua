-- The script panels. A panel's table names the panel and the UI packages it shows
-- ({ name = "Login", packages = { "Common", "Login" } }). Opening one holds its packages through the atlas manager;
-- once they are in ("Game.PanelAddPackageAsyncCallBack") the panel manager makes "{name}Panel" with the table, which
-- its LuaBehaviour drives (Start, Update, LateUpdate, OnDestroy), and the table's OnCreated gets the panel. Closing
-- destroys the panel and lets go of its packages.
local Panels = {}

-- The bundle of every package (the atlas lists of InitAtals).
Panels.bundles = {}
-- Panels made and not closed, by name; panels whose packages are still on their way.
Panels.open = {}
Panels.pending = {}
-- The open panels' names in the order they opened.
Panels.order = {}

local function managers()
    local helper = LuaFramework.LuaHelper
    local pm, atlas = helper.GetPanelManager(), helper.GetAtalsManager()
    if pm == nil or atlas == nil then error("Panels: the panel and atlas managers are not up", 3) end
    return pm, atlas
end

local function forget(name)
    Panels.open[name] = nil
    for i = #Panels.order, 1, -1 do
        if Panels.order[i] == name then table.remove(Panels.order, i) end
    end
end

local function release(t)
    local _, atlas = managers()
    atlas:RemoveAltalsPackage(t.packages or {}, Panels.bundles, t.name)
end

function Panels.SetBundles(bundles)
    Panels.bundles = bundles
end

-- Opens the panel of the table (nothing for no table, or while a panel of that name is open or on its way).
function Panels.Open(t)
    if t == nil then return nil end
    local name = t.name
    if Panels.open[name] ~= nil or Panels.pending[name] ~= nil then return nil end
    local _, atlas = managers()
    Panels.pending[name] = t
    t.closing = nil
    atlas:AddPackageAsync(t.packages or {}, Panels.bundles, name)
    return t
end

-- The packages of a panel are in: the panel is made, or, when it was closed meanwhile, they are let go again.
function Panels.PackagesAdded(name)
    local t = Panels.pending[name]
    if t == nil then return end
    Panels.pending[name] = nil
    if t.closing then
        release(t)
        return
    end
    local pm = managers()
    -- The panel's destruction, however it comes (closed, or gone with its scene), ends its entry.
    local own = t.OnDestroy
    rawset(t, "OnDestroy", function(self)
        if own ~= nil then own(self) end
        if Panels.open[name] == self then
            forget(name)
            release(self)
        end
    end)
    local made = false
    pm:CreatePanel(name, name, "Main", t, true, function(self, panel)
        made = true
        Panels.open[name] = self
        Panels.order[#Panels.order + 1] = name
        if self.OnCreated ~= nil then self:OnCreated(panel) end
    end)
    if not made then
        rawset(t, "OnDestroy", own)
        release(t)
    end
end

-- Closes the panel of that name (one still waiting for its packages is not made).
function Panels.Close(name)
    local waiting = Panels.pending[name]
    if waiting ~= nil then
        waiting.closing = true
        return
    end
    local t = Panels.open[name]
    if t == nil then return end
    forget(name)
    local pm = managers()
    pm:ClosePanel(name, name)
    release(t)
end

function Panels.CloseAll()
    for name in pairs(Panels.pending) do Panels.Close(name) end
    for i = #Panels.order, 1, -1 do Panels.Close(Panels.order[i]) end
end

function Panels.IsOpen(name)
    return Panels.open[name] ~= nil
end

-- The table of an open panel, or nil.
function Panels.Get(name)
    return Panels.open[name]
end

return Panels
