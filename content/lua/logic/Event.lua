-- Named events between the scripts: listeners by name, called in the order they were added.
local Event = {}

Event.listeners = {}

function Event.AddListener(name, fn)
    local list = Event.listeners[name]
    if list == nil then
        list = {}
        Event.listeners[name] = list
    end
    list[#list + 1] = fn
end

function Event.RemoveListener(name, fn)
    local list = Event.listeners[name]
    if list == nil then return end
    for i = #list, 1, -1 do
        if list[i] == fn then table.remove(list, i) end
    end
end

-- Also called by compiled code ("MatchResultDataReady" once the result's team data is in).
function Event.Brocast(name, ...)
    local list = Event.listeners[name]
    if list == nil then return end
    -- A copy: a listener may remove itself while the event goes round.
    local copy = {}
    for i = 1, #list do copy[i] = list[i] end
    for i = 1, #copy do copy[i](...) end
end

function Event.Clear()
    Event.listeners = {}
end

return Event
