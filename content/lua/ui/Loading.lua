-- The loading bar the scene loads wait on: the compiled loading view's bar, handed over when the view opens
-- and dropped when it is told to close.
local Loading = {}

Loading.bar = nil
Loading.value = 0

function Loading.Bind(bar)
    Loading.bar = bar
    Loading.value = 0
end

-- The load's own progress as it goes (the view moves its bar toward it).
function Loading.OnValue(value)
    Loading.value = value
end

function Loading.GetProgressBar()
    return Loading.bar
end

function Loading.Close()
    Loading.bar = nil
end

return Loading
